namespace Tavro.Viewer.App;

/// <summary>Opens the window on the scene.</summary>
internal static class WindowLauncher
{
    public static int Run(AppHost host, string scene, TextWriter error)
    {
        try { host.LoadScene(scene); }
        catch (Engine.Serialization.SceneFileException e)
        {
            error.WriteLine($"tavro: cannot load the scene: {e.Message}");
            return ExitCodes.BadScene;
        }
        error.WriteLine("tavro: the window is not part of this build yet; running headless.");
        return HeadlessRun.Run(host, host.Console);
    }
}
