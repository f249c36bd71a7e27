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
    private string? notice;
    private double noticeUntil;

    private const double NoticeSeconds = 4;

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
        previousMeasurer = world.Ui.TextMeasurer;
        world.Ui.TextMeasurer = drawer.Fonts;
        world.Input.AddSource(keyboard);
        vr = VrWindow.For(world);
    }

    /// <summary>Runs frames until the window closes, the visitor quits or the frame count is reached.</summary>
    public int Run()
    {
        if (!Load()) return WindowApp.Failed;
        int? frames = options.Frames ?? (options.ScreenshotPath is not null ? WindowOptions.DefaultScreenshotFrames : null);
        float? fixedStep = options.FixedStep ?? (frames is not null ? 1f / 60f : null);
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
            noticeUntil = Raylib.GetTime() + NoticeSeconds;
        }
        desktop.BeginFrame();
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
        var sample = samples[^1];
        bool clicked = false;
        foreach (var s in samples)
        {
            clicked |= wasDown && !s.Down;
            wasDown = s.Down;
        }

        drawer.Prepare(world, screen);
        Raylib.BeginDrawing();
        DrawFrame(screen, sample, clicked, frameSeconds);
        bool saved = true;
        if (lastFrame && options.ScreenshotPath is { } path) saved = Save(path);
        if (screenshotRequested) { screenshotRequested = false; SaveRequested(); }
        Raylib.EndDrawing();
        options.AfterFrame?.Invoke(new WindowFrame(frame, screen, drawer.WorldCanvases.Redraws, frameSeconds, drawer.Submitted));
        return saved;
    }

    /// <summary>Runs the load work and uploads pictures and models behind the loading screen; false (reported) when loading failed.</summary>
    public bool Load()
    {
        try
        {
            if (options.Load is { } load) load(new LoadingProgress(this, 0f, 0.5f, "Loading the scene"));
            drawer.Preload(world, new LoadingProgress(this, options.Load is null ? 0f : 0.5f, 1f, "Loading pictures and models"));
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
        Raylib.ClearBackground((camera?.Background ?? new Tavro.Engine.Math.Color(0.08f, 0.09f, 0.11f)).ToRaylib());
        if (camera is not null) drawer.Draw3D(world, camera);
        if (camera is not null) vr?.DrawWorld(world, camera);
        editor.Draw3D(camera);
        drawer.DrawOverlays();
        editor.DrawOverlay(camera, screen);
        if (camera is null) hud.DrawMessage(screen, "This scene has no main camera.");
        if (notice is not null && Raylib.GetTime() < noticeUntil) hud.DrawNotice(screen, notice);
        if (showHelp && vr is null) hud.DrawHelp(screen);
        vr?.DrawHud(drawer.Fonts, screen, showHelp);
        if (showStats) hud.DrawStats(screen, frameSeconds, showDetail ? drawer.Budget.Report(Raylib.GetTime()) : null);
        if (paused)
        {
            switch (hud.DrawPause(screen, sample.Position, clicked))
            {
                case PauseChoice.Resume: paused = false; break;
                case PauseChoice.Quit: quit = true; break;
            }
        }
    }

    private bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok) throw new IOException($"could not write '{full}'");
            world.Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"tavro: screenshot failed: {e.Message}");
            world.Log.Error($"Screenshot failed: {e.Message}");
            return false;
        }
    }

    private void SaveRequested()
    {
        var name = $"tavro-{DateTime.Now:yyyyMMdd-HHmmss}.png";
        // The current folder first, as people look there; the data folder when that is not writable.
        if (CanWrite(Environment.CurrentDirectory) && Save(Path.Combine(Environment.CurrentDirectory, name))) return;
        Save(Path.Combine(world.Platform.PersistentDataPath, name));
    }

    private static bool CanWrite(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".tavro-write-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        world.Input.RemoveSource(keyboard);
        vr?.Release();
        desktop.Detach();
        world.Ui.TextMeasurer = previousMeasurer;
        drawer.Dispose();
    }

    /// <summary>Draws the loading screen as work reports progress, at most about 30 times a second.</summary>
    private sealed class LoadingProgress(WindowSession session, float from, float to, string label) : IProgress<float>
    {
        private readonly Stopwatch sinceDrawn = Stopwatch.StartNew();
        private bool drawn;

        public void Report(float value)
        {
            if (drawn && value < 1f && sinceDrawn.Elapsed.TotalSeconds < 1 / 30.0) return;
            drawn = true;
            sinceDrawn.Restart();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            session.hud.DrawLoading(screen, from + (to - from) * System.Math.Clamp(value, 0f, 1f), label);
            Raylib.EndDrawing();
        }
    }
}
