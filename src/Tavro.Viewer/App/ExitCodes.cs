namespace Tavro.Viewer.App;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadScene = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
}
