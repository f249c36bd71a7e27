using Tavro.Engine.Input;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.App;

/// <summary>
/// Opens the window on the scene. With a display to open, the window opens on the main thread while another thread
/// makes the app's host and loads the scene into it (its pictures decoding as it names them), so the start costs the
/// longer of the two rather than both; the window's loading step waits for what is left. In edit mode, saved changes
/// reload live.
/// </summary>
internal static class WindowLauncher
{
    // Pictures decoded ahead wait for the upload in memory: a large exhibition's first ones only, the rest as before.
    private const long DecodedAheadBytes = 256L * 1024 * 1024;

    /// <summary>Runs the window on <paramref name="scene"/>, making the host for <paramref name="options"/> itself.</summary>
    public static int Run(AppOptions options, string scene, InputScriptPlayer? script, TextWriter output, TextWriter error)
    {
        using var watcher = options.Edit ? new SceneWatcher(scene) : null;
        var desktop = new DesktopInput();
        if (!DisplayCheck.HasDisplay())
        {
            // Nothing to open: the run ends at once with the window's message, loading nothing.
            using var idle = MakeHost(options, script, desktop, output);
            return WindowApp.Run(idle, Options(options, () => idle, script, desktop, watcher, load: _ => { }));
        }

        AppHost? made = null;
        using var hostMade = new ManualResetEventSlim();
        // The scene's thread starts first: making the host and loading the scene is the longer of the two paths.
        var background = BackgroundSceneLoad.Start(progress =>
        {
            // Started here, not on the main thread, whose every millisecond before the window opens delays it: where
            // the window library's input callbacks sit, and the glyphs, which need no GL context (by the time the
            // window has one, only their atlases are left to upload).
            Tavro.Viewer.Window.Events.GlfwEventHook.Prepare();
            Fonts.RasteriseAhead();
            // Opened before the scene names its first picture.
            PictureDecoding.BeginAhead(DecodedAheadBytes);
            try { made = MakeHost(options, script, desktop, output); }
            finally { hostMade.Set(); }
            made.LoadScene(scene, progress);
        });
        // The window asks for the host only once it runs, and it is made by then.
        var window = Options(options, () => made!, script, desktop, watcher, background.Wait);
        bool opened = WindowApp.Open(window);
        hostMade.Wait();
        if (made is null)
        {
            // Making the host failed: its exception, as if it had been made here.
            PictureDecoding.EndAhead();
            background.Wait(NoProgress.Instance);
        }
        using var host = made!;
        int code;
        try { code = opened ? WindowApp.Run(host, window) : WindowApp.NoDisplay; }
        finally
        {
            // A window that never opened never waited for the load; the world must be left alone before the host goes.
            background.Abandon();
            PictureDecoding.EndAhead();
        }
        // As a headless run does: the state after the last frame, for outside tools.
        if (code == WindowApp.Ok && options.DumpPath is { } dump) Engine.Serialization.SceneDump.WriteFile(host.World, dump);
        return code;
    }

    private static AppHost MakeHost(AppOptions options, InputScriptPlayer? script, DesktopInput desktop, TextWriter output)
    {
        var host = new AppHost(options, output);
        if (script is not null) host.UseInputScript(script);
        // With --vr the keyboard and mouse drive the simulated headset too.
        if (options.Vr) host.World.Input.AddSource(new VrSimulatorInput(desktop, host.World));
        return host;
    }

    /// <summary>The window's options for <paramref name="options"/>; <paramref name="host"/> is asked for only once the window runs.</summary>
    private static WindowOptions Options(AppOptions options, Func<AppHost> host, InputScriptPlayer? script, DesktopInput desktop, SceneWatcher? watcher, Action<IProgress<float>> load)
    {
        int frames = 0;
        return new WindowOptions
        {
            Input = desktop,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            Load = load,
            Pointer = script is { Script.UsesPointer: true } ? new ScriptPointerSource(script).Attach() : null,
            BeforeFrame = () =>
            {
                // The first frame comes after the pictures' upload: what was decoded ahead and not taken goes.
                // Once it is on screen, the videos start decoding.
                if (++frames == 1) PictureDecoding.EndAhead();
                if (frames == 2) host().ReleaseVideos();
                return watcher is not null && watcher.TakeChange() ? host().ReloadScene() : null;
            },
            // The start is over with the first frame: what the runtime compiled by then is the next start's profile.
            AfterFrame = frame => { if (frame.Number == 1) StartupProfile.EndSoon(); },
            IsErrorNotice = line => line.StartsWith(AppHost.NotReloaded, StringComparison.Ordinal),
            FixedStep = options.FixedStep ? HeadlessRun.FrameStep : null,
            MeasuredStep = !options.FixedStep,
            UiScale = options.UiScale,
            Msaa = options.Msaa,
            Editor = new Tavro.Viewer.Editor.EditorOptions { StartEditing = options.Edit, SetPlaying = playing => SwitchPlaying(host(), playing) },
        };
    }

    /// <summary>Play starts the scene afresh from its file; stop does too, back in edit mode.</summary>
    private static string SwitchPlaying(AppHost host, bool playing)
    {
        var line = host.ReloadScene(playing);
        if (host.World.IsPlaying != playing) return line;
        return playing ? "Playing (F5 stops and returns to editing)" : "Editing (F5 plays)";
    }

    private sealed class NoProgress : IProgress<float>
    {
        public static readonly NoProgress Instance = new();

        public void Report(float value) { }
    }
}
