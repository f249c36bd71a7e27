/*
 * Turns the arguments of the receive command into a host, a port, a folder and a help flag. Parse
 * starts from the defaults, overwrites them from left to right and stops at the first mistake,
 * which it reports through its error output instead of an exception. The caller must look at that
 * error before using the result, because a failed parse returns plain defaults.
 */
using System.Globalization;
using Tavro.Runtime;

namespace Tavro.Viewer.Receiver;

/// <summary>The command line of <c>tavro receive</c>.</summary>
internal sealed record ReceiverOptions(string Host, int Port, string Directory, bool ShowHelp)
{
    public const string DefaultHost = "127.0.0.1";
    public const string DefaultDirectory = "sessions";

    public const string Usage =
        "Usage: tavro receive [--port P] [--dir DIR] [--host H]\n" +
        "  Receives session records posted to " + TAVROSaveData.UploadPath + " and stores each as DIR/block_name.\n" +
        "  --port P   port to listen on (default 8787)\n" +
        "  --dir DIR  folder for the received files (default ./" + DefaultDirectory + ")\n" +
        "  --host H   address to listen on (default " + DefaultHost + ", this machine only; 0.0.0.0 for every interface)";

    /// <summary>Reads the arguments after "receive"; a leading "receive" is skipped too.</summary>
    public static ReceiverOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string host = DefaultHost, directory = DefaultDirectory;
        int port = TAVROSaveData.DefaultReceiverPort;
        bool help = false;
        int i = args.Count > 0 && args[0] == "receive" ? 1 : 0;
        for (; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                // Reading goes on after help, so a bad argument later in the line still ends in an
                // error.
                case "-h" or "--help":
                    help = true;
                    continue;
                case "--port" or "--dir" or "--host":
                    if (i + 1 >= args.Count)
                    {
                        error = arg + " needs a value.";
                        return Default;
                    }
                    // Moves past the value, so the loop does not read it as an option. When an
                    // option is repeated, the last value wins.
                    string value = args[++i];
                    if (arg == "--port")
                    {
                        // NumberStyles.None admits digits only, so "+80" and " 80" fail to parse,
                        // while "0" and "70000" parse but fall outside the range.
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                        {
                            error = "--port takes a number from 1 to 65535, not \"" + value + "\".";
                            return Default;
                        }
                    }
                    else if (arg == "--dir") directory = value;
                    else host = value;
                    // An empty port has already failed above, so this catches an empty folder or
                    // host.
                    if (value.Length == 0)
                    {
                        error = arg + " needs a value.";
                        return Default;
                    }
                    continue;
                default:
                    error = "Unknown option \"" + arg + "\".";
                    return Default;
            }
        }
        return new ReceiverOptions(host, port, directory, help);
    }

    private static ReceiverOptions Default => new(DefaultHost, TAVROSaveData.DefaultReceiverPort, DefaultDirectory, false);
}
