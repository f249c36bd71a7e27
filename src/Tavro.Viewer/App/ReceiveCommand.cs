using Tavro.Viewer.Receiver;

namespace Tavro.Viewer.App;

/// <summary><c>tavro receive</c>: the local session receiver.</summary>
internal static class ReceiveCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error) => SessionReceiver.Run(args, output);
}
