using Tavro.Viewer.Window;

namespace Tavro.Viewer.App;

/// <summary>Opens the window on the scene; the scene loads behind the window's loading screen. In edit mode, saved changes reload live.</summary>
internal static class WindowLauncher
{
    public static int Run(AppHost host, string scene, TextWriter error)
    {
        using var watcher = host.Options.Edit ? new SceneWatcher(scene) : null;
        var desktop = new DesktopInput();
        // With --vr the keyboard and mouse drive the simulated headset too.
        if (host.Options.Vr) host.World.Input.AddSource(new VrSimulatorInput(desktop, host.World));
        var options = new WindowOptions
        {
            Input = desktop,
            ScreenshotPath = host.Options.ScreenshotPath,
            Frames = host.Options.Frames,
            Load = progress => host.LoadScene(scene, progress),
            Pointer = host.InputScript is { Script.UsesPointer: true } script ? new ScriptPointerSource(script).Attach() : null,
            BeforeFrame = watcher is null ? null : () => watcher.TakeChange() ? host.ReloadScene() : null,
            Editor = new Tavro.Viewer.Editor.EditorOptions { StartEditing = host.Options.Edit, SetPlaying = playing => SwitchPlaying(host, playing) },
        };
        return WindowApp.Run(host, options);
    }

    /// <summary>Play starts the scene afresh from its file; stop does too, back in edit mode.</summary>
    private static string SwitchPlaying(AppHost host, bool playing)
    {
        var line = host.ReloadScene(playing);
        if (host.World.IsPlaying != playing) return line;
        return playing ? "Playing (F5 stops and returns to editing)" : "Editing (F5 plays)";
    }
}
