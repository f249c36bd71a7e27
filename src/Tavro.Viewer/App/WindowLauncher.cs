using Tavro.Viewer.Window;

namespace Tavro.Viewer.App;

/// <summary>Opens the window on the scene; the scene loads behind the window's loading screen.</summary>
internal static class WindowLauncher
{
    public static int Run(AppHost host, string scene, TextWriter error)
    {
        var options = new WindowOptions
        {
            ScreenshotPath = host.Options.ScreenshotPath,
            Frames = host.Options.Frames,
            Load = progress => host.LoadScene(scene, progress),
        };
        return WindowApp.Run(host, options);
    }
}
