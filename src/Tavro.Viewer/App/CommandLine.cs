/*
 * Turns the argument list into a verb, an AppOptions and leftover arguments, reading left to right
 * and ending at the first mistake with a UsageException. Parse looks for a sub-command first,
 * whose own arguments pass through unread; otherwise it walks the options, while the helpers below
 * it fetch an option's value and check it. No scene or script is loaded here, but output targets
 * are probed on disk as they are read.
 */
using System.Globalization;
using Tavro.Engine.Platform;

namespace Tavro.Viewer.App;

/// <summary>Parses <c>tavro [SCENE] [options]</c> and <c>tavro receive ...</c>.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Limits and defaults are repeated here by hand, such as the 0.5 to 3 that Scale enforces, so
    /// a change in the code needs one here too.
    /// </summary>
    public const string HelpText = """
        Usage: tavro [SCENE] [options]
               tavro receive [--port P] [--dir DIR] [--host H]
               tavro check SCENE... [--json]   list what would go wrong in the scenes at run time
               tavro new DIR       start an exhibition in DIR from the starter scene
               tavro docs [FILE]   write the component reference (default docs/components.md)

        Opens SCENE (default: the demo exhibition, scenes/demo/museum.json) in a window.

        Options:
          --headless          run without a window at a fixed step of 1/60 s and print a summary line
          --frames N          stop after N frames
          --vr                start with the simulated VR headset
          --edit              edit mode: editor camera, hierarchy, inspector and markers; live reload; F5 plays
          --input FILE        play an input script (see docs/input-scripts.md)
          --dump FILE         write the scene's state after the last frame as JSON
          --screenshot FILE   write a PNG of the window after the last frame (with --frames) and exit
          --fixed-step        in a window, step the world by 1/60 s a frame (default: the real frame time)
          --ui-scale S        text size of overlays, toasts and viewers, 0.5 to 3 (default: the one last
                              chosen with Ctrl + / Ctrl - in the window, else 1)
          --msaa, --no-msaa   4x anti-aliasing of the 3D view on or off (default: on, except on a
                              software GL renderer such as llvmpipe, where it halves the frame rate)
          --seed N            seed for random numbers (default: drawn from the operating system)
          --data DIR          the data folder for session copies, the log and screenshots
                              (default: $TAVRO_DATA_DIR, else $XDG_DATA_HOME/tavro, else ~/.local/share/tavro)
          --quiet             do not echo log lines to the console
          -h, --help          show this help

        """;

    private CommandLine(Verb verb, AppOptions options, string[] rest)
    {
        Verb = verb;
        Options = options;
        Rest = rest;
    }

    public Verb Verb { get; }

    public AppOptions Options { get; }

    /// <summary>Arguments after a sub-command's name.</summary>
    public string[] Rest { get; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        // A sub-command counts only as the first argument: in "--vr check" the word check is taken
        // as a scene path. For "check a.json --json", Rest becomes a.json and --json, left for the
        // command to parse.
        if (args.Count > 0 && args[0] == "receive") return new CommandLine(Verb.Receive, options, args.Skip(1).ToArray());
        if (args.Count > 0 && args[0] == "check") return new CommandLine(Verb.Check, options, args.Skip(1).ToArray());
        if (args.Count > 0 && args[0] == "docs") return new CommandLine(Verb.Docs, options, args.Skip(1).ToArray());
        if (args.Count > 0 && args[0] == "new") return new CommandLine(Verb.New, options, args.Skip(1).ToArray());
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                // Help ends parsing at once, so later arguments are not looked at, though a
                // mistake before it has already thrown.
                case "-h" or "--help": return new CommandLine(Verb.Help, options, []);
                case "--headless": options.Headless = true; break;
                case "--vr": options.Vr = true; break;
                case "--edit": options.Edit = true; break;
                case "--quiet": options.EchoLog = false; break;
                // Value moves i onto the option's value, and the loop's own i++ then steps past
                // it: in "--frames 10 a.json" i goes 0, 1, 2. An option given twice keeps its last
                // value.
                case "--frames": options.Frames = PositiveInt(a, Value(args, ref i)); break;
                case "--seed": options.Seed = Int(a, Value(args, ref i)); break;
                case "--input": options.InputScriptPath = Path(a, Value(args, ref i)); break;
                case "--dump": options.DumpPath = Output(a, Value(args, ref i)); break;
                case "--data": options.DataPath = Path(a, Value(args, ref i)); break;
                case "--screenshot": options.ScreenshotPath = Output(a, Value(args, ref i)); break;
                case "--fixed-step": options.FixedStep = true; break;
                case "--msaa": options.Msaa = true; break;
                case "--no-msaa": options.Msaa = false; break;
                case "--ui-scale": options.UiScale = Scale(a, Value(args, ref i)); break;
                default:
                    if (a.StartsWith('-')) throw new UsageException($"unknown option {Shown(a)}");
                    // Called for its check alone, as an empty argument does not start with a dash
                    // and would otherwise become the scene.
                    Path("the scene", a);
                    if (options.ScenePath is not null) throw new UsageException($"more than one scene given ({Shown(options.ScenePath)}, {Shown(a)})");
                    options.ScenePath = a;
                    break;
            }
        }
        // Tested after the loop because the two options may come in either order.
        if (options.ScreenshotPath is not null && options.Headless) throw new UsageException("--screenshot needs the window; leave out --headless");
        return new CommandLine(Verb.Run, options, []);
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // The next argument is taken whatever it looks like, which lets "--seed -5" give a
        // negative seed.
        if (i + 1 >= args.Count) throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    /// <summary>
    /// The invariant culture makes a number read the same on every machine. A sign is allowed; a
    /// fraction or a value outside the int range, such as 3000000000, is refused.
    /// </summary>
    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{option} needs a whole number, not {Shown(text)}");

    private static float Scale(string option, string text)
    {
        // NaN compares false with both bounds and would slip through the range test, so finiteness
        // is tested on its own. Both ends, 0.5 and 3, are accepted.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0.5f || v > 3f)
            throw new UsageException($"{option} needs a number from 0.5 to 3, not '{text}'");
        return v;
    }

    private static int PositiveInt(string option, string text)
    {
        // Text that is no number fails in Int with its own message; 0 and -3 parse there and are
        // refused below.
        int n = Int(option, text);
        return n > 0 ? n : throw new UsageException($"{option} needs a number above 0, not {Shown(text)}");
    }

    /// <summary>A path given on the command line: an empty one is a mistake (a shell variable that was not set), not "here".</summary>
    private static string Path(string what, string value) =>
        value.Trim().Length > 0 ? value : throw new UsageException($"{what} needs a path, not an empty text");

    /// <summary>A file written at the end of the run: checked now, so a long run does not end in a crash.</summary>
    private static string Output(string option, string value)
    {
        Path(option, value);
        // Problem returns null for a target that can be written, and the path is then kept as
        // typed, not made absolute.
        return OutputTarget.Problem(value) is { } problem ? throw new UsageException($"{option} cannot write {Shown(value)}: {problem}") : value;
    }

    /// <summary>An argument as a message shows it: quoted and with control characters escaped.</summary>
    private static string Shown(string text) => "'" + PrintableText.Escape(text) + "'";
}
