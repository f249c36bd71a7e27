using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Editor;
using Image = Raylib_cs.Image;

namespace Tavro.Viewer.Window;

/// <summary>One open window over a world: loads behind the loading screen, then runs frames until told to stop.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly World world;
    private readonly Action<float> step;
    private readonly WindowOptions options;
    private readonly SceneDrawer drawer;
    private readonly Hud hud;
    private readonly EditorView editor;
    private readonly DesktopInput desktop;
    private readonly KeyboardInput keyboard;
    private readonly OpenViewer openViewer = new();
    private readonly List<PointerSample> samples = new();
    private readonly IPointerSource pointerSource;
    private readonly UiPointer pointer;
    private readonly ITextMeasurer previousMeasurer;
    private readonly VrWindow? vr;
    private bool showHelp, showStats, showDetail, paused, quit, screenshotRequested;
    private bool wasDown;
    private bool writeLater;
    private string? notice;
    private double noticeUntil;
    private bool noticeIsError;
    private string? toast;
    private double toastUntil;
    private string? viewName;
    private readonly WindowSettings settings;
    private readonly MultisampleTarget? multisample;
    private readonly string antiAliasing;
    private string? budgetReport, detail;

    private const double NoticeSeconds = 4;
    // Pictures the first frame did not draw go up a few milliseconds a frame after it, so no frame is held up long.
    private static readonly TimeSpan HeldUploadsPerFrame = TimeSpan.FromMilliseconds(3);
    private const double ToastSeconds = 1.6;

    /// <summary>What draws the frames (its texture and upload counts, for measurements).</summary>
    internal SceneDrawer Drawer => drawer;

    public WindowSession(World world, Action<float> step, WindowOptions options)
    {
        this.world = world;
        this.step = step;
        this.options = options;
        drawer = new SceneDrawer(world.Log);
        hud = new Hud(drawer.Fonts);
        editor = new EditorView(world, drawer.Fonts, options.Editor);
        desktop = options.Input ?? new DesktopInput();
        desktop.Attach(world.Log);
        keyboard = new KeyboardInput(desktop);
        pointerSource = options.Pointer ?? new MousePointer(desktop);
        pointer = new UiPointer(world);
        showStats = options.ShowStats;
        settings = WindowSettings.Load(world.Platform.PersistentDataPath);
        if (options.UiScale is { } scale) settings.UiScale = WindowSettings.ClampScale(scale);
        previousMeasurer = world.Ui.TextMeasurer;
        world.Ui.TextMeasurer = drawer.Fonts;
        world.Input.AddSource(keyboard);
        vr = VrWindow.For(world);
        (multisample, antiAliasing) = StartAntiAliasing(options.Msaa, world.Log);
        drawer.ViewTarget = multisample;
    }

    /// <summary>Which anti-aliasing the 3D view has (as the log and F3's detail view say it).</summary>
    internal string AntiAliasing => antiAliasing;

    /// <summary>The multisampled target for the 3D view, when the renderer (or <paramref name="forced"/>) calls for one and the driver gives it.</summary>
    private static (MultisampleTarget?, string) StartAntiAliasing(bool? forced, Tavro.Engine.Platform.Log log)
    {
        var renderer = GlRenderer.Name();
        var (wanted, description) = AntiAliasingPolicy.Choose(forced, renderer);
        MultisampleTarget? target = null;
        if (wanted && (target = MultisampleTarget.TryCreate(AntiAliasingPolicy.Samples, out var refused)) is null)
        {
            description = "off: " + refused;
            log.Warning($"No anti-aliasing: {refused}.");
        }
        else if (target is not null && target.Samples != AntiAliasingPolicy.Samples) description = $"{target.Samples}x MSAA (the most the driver offers)";
        description = $"anti-aliasing {description}";
        log.Info($"Renderer: {renderer ?? "not named"} ({GlRenderer.Version() ?? "no GL version"}); {description}");
        return (target, description);
    }

    /// <summary>
    /// Runs frames until the window closes, the visitor quits or the frame count is reached. With
    /// <paramref name="writeLater"/> the last frame's screenshot is left to <see cref="Saving"/>, for the caller to wait for.
    /// </summary>
    public int Run(bool writeLater = false)
    {
        this.writeLater = writeLater;
        if (!Load()) return WindowApp.Failed;
        int? frames = options.Frames ?? (options.ScreenshotPath is not null ? WindowOptions.DefaultScreenshotFrames : null);
        float? fixedStep = options.FixedStep ?? (frames is not null && !options.MeasuredStep ? 1f / 60f : null);
        var pacer = new FramePacer(options.VSync, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        for (long frame = 1; !quit && !Raylib.WindowShouldClose(); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            double frameSeconds = now - last;
            last = now;
            bool lastFrame = frames is not null && frame >= frames;
            if (!Frame(frame, frameSeconds, fixedStep ?? (float)System.Math.Clamp(frameSeconds, 1e-4, 0.1), lastFrame)) return WindowApp.Failed;
            if (lastFrame) break;
            pacer.AfterFrame(clock.Elapsed.TotalSeconds - now, paused);
        }
        return WindowApp.Ok;
    }

    /// <summary>One frame: app keys, pointing, the world's step, drawing; on the last frame the screenshot. False when the screenshot failed.</summary>
    public bool Frame(long frame, double frameSeconds, float deltaTime, bool lastFrame)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (options.BeforeFrame?.Invoke() is { } line)
        {
            // A reload may bring new pictures and models: upload them before drawing.
            drawer.Preload(world, null);
            notice = line;
            // A failed reload stays on screen until the file loads again.
            noticeIsError = options.IsErrorNotice?.Invoke(line) ?? false;
            noticeUntil = noticeIsError ? double.PositiveInfinity : Raylib.GetTime() + NoticeSeconds;
        }
        desktop.BeginFrame();
        HandleUiScaleKeys();
        samples.Clear();
        pointerSource.Read(frame, samples);
        if (editor.BeginFrame(desktop, samples, screen, deltaTime) is { } switched)
        {
            drawer.Preload(world, null);
            (notice, noticeUntil) = (switched, Raylib.GetTime() + NoticeSeconds);
        }
        if (world.MainCamera is { } camera) camera.Aspect = screen.X / System.Math.Max(screen.Y, 1f);
        keyboard.Enabled = !paused;
        keyboard.OnlyWindowKeys = openViewer.FindClose(world) is not null;
        bool wasPaused = paused;
        vr?.BeforeStep(paused);
        if (!paused)
        {
            // Every press and release in its order, so a click within one frame is still a press and a release.
            // In VR the mouse looks around; the controllers' rays point (a script's pointer still points).
            if (editor.PassesPointerToWorld && (vr is null || options.Pointer is not null)) foreach (var s in samples) pointer.UpdateScreen(s.Position, screen, s.Down);
            step(deltaTime);
        }
        HandleAppKeys(wasPaused);
        WatchCameraView();
        var sample = samples[^1];
        bool clicked = false;
        foreach (var s in samples)
        {
            clicked |= wasDown && !s.Down;
            wasDown = s.Down;
        }

        drawer.Prepare(world, screen, uiScale: settings.UiScale);
        Raylib.BeginDrawing();
        DrawFrame(screen, sample, clicked, frameSeconds);
        bool saved = true;
        if (lastFrame && options.ScreenshotPath is { } path)
        {
            saved = writeLater ? WriteLater(path) : Save(path);
        }
        if (screenshotRequested) { screenshotRequested = false; SaveRequested(); }
        Raylib.EndDrawing();
        if (!lastFrame) drawer.Textures.UploadHeld(HeldUploadsPerFrame);
        options.AfterFrame?.Invoke(new WindowFrame(frame, screen, drawer.WorldCanvases.Redraws, frameSeconds, drawer.Submitted, drawer.Shadows.Renders));
        return saved;
    }

    /// <summary>Reads the last frame back now and leaves encoding and writing to a worker (<see cref="Saving"/>); false when the read-back failed.</summary>
    /// <remarks>A method of its own: the worker's closure, made in <see cref="Frame"/>, was allocated on every frame.</remarks>
    private bool WriteLater(string path)
    {
        if (ReadBack(path, out var full) is not { } image) return false;
        Saving = Task.Run(() => Write(image, full));
        return true;
    }

    /// <summary>Runs the load work and uploads pictures and models behind the loading screen; false (reported) when loading failed.</summary>
    public bool Load()
    {
        loading.Restart();
        try
        {
            if (options.Load is { } load) load(new LoadingProgress(this, 0f, 0.5f, "Loading the scene"));
            // Renderers' pictures go up as the first frame draws them; the rest a little each frame after (HeldUploadsPerFrame).
            drawer.Preload(world, new LoadingProgress(this, options.Load is null ? 0f : 0.5f, 1f, "Loading pictures and models"), waitForDraw: true);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine(e is SceneFileException ? $"tavro: cannot load the scene: {e.Message}" : $"tavro: {e.Message}");
            world.Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// The window's own keys. While the world runs they are read from its input, so a script's presses count as the
    /// keyboard's do; while paused the world reads no input, and the keyboard's events are read directly.
    /// </summary>
    private void HandleAppKeys(bool wasPaused)
    {
        if (Pressed(Key.F1, wasPaused)) showHelp = !showHelp;
        // F3 cycles: frame rate, frame rate with GPU memory, nothing.
        if (Pressed(Key.F3, wasPaused)) (showStats, showDetail) = (showStats, showDetail) switch { (false, _) => (true, false), (true, false) => (true, true), _ => (false, false) };
        if (Pressed(Key.F11, wasPaused)) ToggleFullScreen();
        if (Pressed(Key.F12, wasPaused)) screenshotRequested = true;
        if (Pressed(Key.Escape, wasPaused))
        {
            // Esc first closes an open viewer; the next one pauses.
            if (!wasPaused && openViewer.FindClose(world) is { } close) close.Click();
            else paused = !paused;
        }
    }

    /// <summary>Ctrl + and Ctrl − make overlays, toasts and viewers larger or smaller, Ctrl 0 resets; the choice is remembered.</summary>
    private void HandleUiScaleKeys()
    {
        if (!desktop.IsControlDown) return;
        float scale = settings.UiScale;
        if (desktop.WasKeyPressed(KeyboardKey.Equal) || desktop.WasKeyPressed(KeyboardKey.KpAdd)) scale += WindowSettings.UiScaleStep;
        else if (desktop.WasKeyPressed(KeyboardKey.Minus) || desktop.WasKeyPressed(KeyboardKey.KpSubtract)) scale -= WindowSettings.UiScaleStep;
        else if (desktop.WasKeyPressed(KeyboardKey.Zero) || desktop.WasKeyPressed(KeyboardKey.Kp0)) scale = 1f;
        else return;
        settings.UiScale = WindowSettings.ClampScale(scale);
        if (!settings.Save(world.Platform.PersistentDataPath, out var error)) world.Log.Warning($"The UI scale is not remembered: {error}");
        ShowToast($"Text size {settings.UiScale * 100:0} %");
    }

    /// <summary>Shows the name of the camera view briefly when the body's controller switches it.</summary>
    private void WatchCameraView()
    {
        var name = world.FindWithTag("Player")?.GetComponent<Tavro.Runtime.Locomotion.DesktopLocomotion>()?.CurrentViewName;
        if (name == viewName) return;
        if (viewName is not null && name is not null) ShowToast(name);
        viewName = name;
    }

    private void ShowToast(string text)
    {
        toast = text;
        toastUntil = Raylib.GetTime() + ToastSeconds;
    }

    private bool Pressed(Key key, bool wasPaused) =>
        wasPaused ? desktop.WasKeyPressed(KeyboardInput.ToRaylib(key)) : world.Input.WasPressed(key);

    private static void ToggleFullScreen()
    {
        // Borderless full screen at the monitor's size keeps the desktop's video mode, which X11 handles best.
        Raylib.ToggleBorderlessWindowed();
    }

    private void DrawFrame(Vector2 screen, PointerSample sample, bool clicked, double frameSeconds)
    {
        var camera = editor.ViewCamera ?? world.MainCamera;
        // Where a sky is drawn, its horizon shows through any gap before the sky is.
        var background = drawer.SkyOf(world)?.HorizonColor ?? camera?.Background ?? new Tavro.Engine.Math.Color(0.08f, 0.09f, 0.11f);
        if (multisample?.Begin(background.ToRaylib()) != true) Raylib.ClearBackground(background.ToRaylib());
        if (camera is not null) drawer.Draw3D(world, camera);
        if (camera is not null) vr?.DrawWorld(world, camera);
        editor.Draw3D(camera);
        // Overlays go over the resolved view, unsampled.
        multisample?.Resolve();
        drawer.DrawOverlays();
        editor.DrawOverlay(camera, screen);
        if (camera is null) hud.DrawMessage(screen, "This scene has no main camera.");
        float scale = settings.UiScale;
        if (notice is not null && Raylib.GetTime() < noticeUntil) hud.DrawNotice(screen, notice, scale, noticeIsError);
        if (toast is not null && Raylib.GetTime() < toastUntil)
            hud.DrawToast(screen, toast, (float)System.Math.Clamp((toastUntil - Raylib.GetTime()) / 0.4, 0, 1), scale);
        if (showHelp && vr is null) hud.DrawHelp(screen, scale);
        vr?.DrawHud(drawer.Fonts, screen, showHelp);
        if (showStats) hud.DrawStats(screen, frameSeconds, showDetail ? Detail() : null);
        if (paused)
        {
            switch (hud.DrawPause(screen, sample.Position, clicked))
            {
                case PauseChoice.Resume: paused = false; break;
                case PauseChoice.Quit: quit = true; break;
            }
        }
    }

    /// <summary>F3's detail view: the texture budget's report under the anti-aliasing line, joined only when the report changes.</summary>
    private string Detail()
    {
        var report = drawer.Budget.Report(Raylib.GetTime());
        if (!ReferenceEquals(report, budgetReport)) (budgetReport, detail) = (report, antiAliasing + "\n" + report);
        return detail!;
    }

    private bool Save(string path) => Save(path, out _);

    private bool Save(string path, out string full) => ReadBack(path, out full) is { } image && Write(image, full);

    /// <summary>
    /// The last frame's screenshot of <see cref="Run"/> with <c>writeLater</c>: read back, then encoded and written on a
    /// worker beside the tear-down; true once written. None when no screenshot was asked for (or it failed already).
    /// </summary>
    internal Task<bool>? Saving { get; private set; }

    /// <summary>The frame as it is on screen (the window's framebuffer, the view resolved into it); none (reported) when the path is unusable.</summary>
    private Image? ReadBack(string path, out string full)
    {
        full = "";
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (IsSaveFailure(e))
        {
            ReportSaveFailure(e);
            return null;
        }
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Writes and frees <paramref name="image"/>; any thread. False (reported) when it could not be written.</summary>
    private bool Write(Image image, string full)
    {
        try
        {
            if (!ScreenshotFile.Write(image, full)) throw new IOException($"could not write '{full}'");
            world.Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (IsSaveFailure(e))
        {
            ReportSaveFailure(e);
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool IsSaveFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private void ReportSaveFailure(Exception e)
    {
        Console.Error.WriteLine($"tavro: screenshot failed: {e.Message}");
        world.Log.Error($"Screenshot failed: {e.Message}");
    }

    /// <summary>F12: one new file in the data folder's "screenshots", named by the time, and a word on screen where it went.</summary>
    private void SaveRequested()
    {
        var folder = Path.Combine(world.Platform.PersistentDataPath, "screenshots");
        var stem = $"tavro-{DateTime.Now:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        ShowToast(Save(path, out var full) ? $"Saved {full}" : "The screenshot could not be saved (see the log).");
    }

    public void Dispose()
    {
        world.Input.RemoveSource(keyboard);
        vr?.Release();
        desktop.Detach();
        world.Ui.TextMeasurer = previousMeasurer;
        drawer.ViewTarget = null;
        multisample?.Dispose();
        drawer.Dispose();
    }

    // The loading screen shows from this far into the load, then about 10 times a second: each draw holds up the
    // loading (and waits for the display), and a load done sooner is over before a screen would be read.
    private const double LoadingScreenAfter = 0.3, LoadingScreenEvery = 0.1;
    private readonly Stopwatch loading = new();
    private double loadingDrawnAt = double.NegativeInfinity;

    /// <summary>Whether the loading screen is to be drawn now (and, if so, counted as drawn).</summary>
    private bool LoadingScreenDue()
    {
        double now = loading.Elapsed.TotalSeconds;
        if (now < LoadingScreenAfter || now - loadingDrawnAt < LoadingScreenEvery) return false;
        loadingDrawnAt = now;
        return true;
    }

    /// <summary>Draws the loading screen of one loading step as its work reports progress, when it is due.</summary>
    private sealed class LoadingProgress(WindowSession session, float from, float to, string label) : IProgress<float>
    {
        public void Report(float value)
        {
            if (!session.LoadingScreenDue()) return;
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            session.hud.DrawLoading(screen, from + (to - from) * System.Math.Clamp(value, 0f, 1f), label);
            Raylib.EndDrawing();
        }
    }
}
