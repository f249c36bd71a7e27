namespace Tavro.Viewer.App;

/// <summary><c>tavro receive</c>: the local session receiver.</summary>
internal static class ReceiveCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine("tavro receive: the session receiver is not part of this build yet.");
        return ExitCodes.Usage;
    }
}
