namespace Tavro.Viewer.App;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadScene = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;

    /// <summary>The run went through but what it was asked to write at its end (the dump) could not be written.</summary>
    public const int OutputFailed = 4;
}
