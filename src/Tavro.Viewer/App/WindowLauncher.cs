using Tavro.Viewer.Drawing;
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
        // With a display to open, the scene loads while the window opens and its pictures decode as it names them;
        // without one the run ends at once, loading nothing.
        BackgroundSceneLoad? background = null;
        if (DisplayCheck.HasDisplay())
        {
            PictureDecoding.BeginAhead(DecodedAheadBytes);
            background = BackgroundSceneLoad.Start(progress => host.LoadScene(scene, progress));
        }
        int frames = 0;
        var options = new WindowOptions
        {
            Input = desktop,
            ScreenshotPath = host.Options.ScreenshotPath,
            Frames = host.Options.Frames,
            Load = background is null ? progress => host.LoadScene(scene, progress) : background.Wait,
            Pointer = host.InputScript is { Script.UsesPointer: true } script ? new ScriptPointerSource(script).Attach() : null,
            BeforeFrame = () =>
            {
                // The first frame comes after the pictures' upload: what was decoded ahead and not taken goes.
                // Once it is on screen, the videos start decoding.
                if (++frames == 1) PictureDecoding.EndAhead();
                if (frames == 2) host.ReleaseVideos();
                return watcher is not null && watcher.TakeChange() ? host.ReloadScene() : null;
            },
            IsErrorNotice = line => line.StartsWith(AppHost.NotReloaded, StringComparison.Ordinal),
            FixedStep = host.Options.FixedStep ? HeadlessRun.FrameStep : null,
            MeasuredStep = !host.Options.FixedStep,
            UiScale = host.Options.UiScale,
            Editor = new Tavro.Viewer.Editor.EditorOptions { StartEditing = host.Options.Edit, SetPlaying = playing => SwitchPlaying(host, playing) },
        };
        int code;
        try { code = WindowApp.Run(host, options); }
        finally
        {
            // A window that never opened never waited for the load; the world must be left alone before the host goes.
            background?.Abandon();
            PictureDecoding.EndAhead();
        }
        // As a headless run does: the state after the last frame, for outside tools.
        if (code == WindowApp.Ok && host.Options.DumpPath is { } dump) Engine.Serialization.SceneDump.WriteFile(host.World, dump);
        return code;
    }

    // Pictures decoded ahead wait for the upload in memory: a large exhibition's first ones only, the rest as before.
    private const long DecodedAheadBytes = 256L * 1024 * 1024;

    /// <summary>Play starts the scene afresh from its file; stop does too, back in edit mode.</summary>
    private static string SwitchPlaying(AppHost host, bool playing)
    {
        var line = host.ReloadScene(playing);
        if (host.World.IsPlaying != playing) return line;
        return playing ? "Playing (F5 stops and returns to editing)" : "Editing (F5 plays)";
    }
}
