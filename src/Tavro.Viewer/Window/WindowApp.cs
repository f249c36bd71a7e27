using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Window;

/// <summary>The desktop window: runs the world's frames, draws what its main camera sees and routes mouse and keyboard into it.</summary>
public static class WindowApp
{
    public const int Ok = ExitCodes.Ok;
    public const int Failed = ExitCodes.BadScene;
    public const int NoDisplay = ExitCodes.NoDisplay;

    /// <summary>Opens the window over the host's world; the host steps it.</summary>
    public static int Run(AppHost host, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Run(host.World, host.Step, options);
    }

    /// <summary>Opens the window over <paramref name="world"/>, calling <paramref name="step"/> once per frame, until closed or the frame count is reached.</summary>
    public static int Run(World world, Action<float> step, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage("no display (DISPLAY is not set)"));
            return NoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage("the window system refused to open one"));
            return NoDisplay;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 200);
            using var session = new Session(world, step, options);
            return session.Run();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed class Session : IDisposable
    {
        private readonly World world;
        private readonly Action<float> step;
        private readonly WindowOptions options;
        private readonly SceneDrawer drawer;
        private readonly Hud hud;
        private readonly KeyboardInput keyboard = new();
        private readonly IPointerSource pointerSource;
        private readonly UiPointer pointer;
        private readonly ITextMeasurer previousMeasurer;
        private bool showHelp, showStats, paused, quit, screenshotRequested;
        private bool wasDown;

        public Session(World world, Action<float> step, WindowOptions options)
        {
            this.world = world;
            this.step = step;
            this.options = options;
            drawer = new SceneDrawer(world.Log);
            hud = new Hud(drawer.Fonts);
            pointerSource = options.Pointer ?? new MousePointer();
            pointer = new UiPointer(world);
            showStats = options.ShowStats;
            previousMeasurer = world.Ui.TextMeasurer;
            world.Ui.TextMeasurer = drawer.Fonts;
            world.Input.AddSource(keyboard);
        }

        public int Run()
        {
            if (!Load()) return Failed;
            int? frames = options.Frames ?? (options.ScreenshotPath is not null ? WindowOptions.DefaultScreenshotFrames : null);
            float? fixedStep = options.FixedStep ?? (frames is not null ? 1f / 60f : null);
            var clock = Stopwatch.StartNew();
            double last = clock.Elapsed.TotalSeconds;
            for (long frame = 1; !quit && !Raylib.WindowShouldClose(); frame++)
            {
                double now = clock.Elapsed.TotalSeconds;
                double frameSeconds = now - last;
                last = now;
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                HandleAppKeys(screen);
                var sample = pointerSource.Read(frame);
                if (world.MainCamera is { } camera) camera.Aspect = screen.X / System.Math.Max(screen.Y, 1f);
                keyboard.Enabled = !paused;
                if (!paused)
                {
                    pointer.UpdateScreen(sample.Position, screen, sample.Down);
                    step(fixedStep ?? (float)System.Math.Clamp(frameSeconds, 1e-4, 0.1));
                }

                drawer.Prepare(world, screen);
                Raylib.BeginDrawing();
                DrawFrame(screen, sample, frameSeconds);
                bool lastFrame = frames is not null && frame >= frames;
                if (lastFrame && options.ScreenshotPath is { } path && !Save(path)) { Raylib.EndDrawing(); return Failed; }
                if (screenshotRequested) { screenshotRequested = false; SaveRequested(); }
                Raylib.EndDrawing();
                options.AfterFrame?.Invoke(new WindowFrame(frame, screen, drawer.WorldCanvases.Redraws, frameSeconds));
                if (lastFrame) break;
            }
            return Ok;
        }

        private bool Load()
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

        private void HandleAppKeys(Vector2 screen)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F1)) showHelp = !showHelp;
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) showStats = !showStats;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotRequested = true;
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) paused = !paused;
        }

        private static void ToggleFullScreen()
        {
            // Borderless full screen at the monitor's size keeps the desktop's video mode, which X11 handles best.
            Raylib.ToggleBorderlessWindowed();
        }

        private void DrawFrame(Vector2 screen, PointerSample sample, double frameSeconds)
        {
            var camera = world.MainCamera;
            Raylib.ClearBackground((camera?.Background ?? new Tavro.Engine.Math.Color(0.08f, 0.09f, 0.11f)).ToRaylib());
            if (camera is not null) drawer.Draw3D(world, camera);
            drawer.DrawOverlays();
            if (camera is null) hud.DrawMessage(screen, "This scene has no main camera.");
            if (showHelp) hud.DrawHelp(screen);
            if (showStats) hud.DrawStats(screen, frameSeconds);
            bool clicked = wasDown && !sample.Down;
            wasDown = sample.Down;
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
            world.Ui.TextMeasurer = previousMeasurer;
            drawer.Dispose();
        }

        /// <summary>Draws the loading screen as work reports progress, at most about 30 times a second.</summary>
        private sealed class LoadingProgress(Session session, float from, float to, string label) : IProgress<float>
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
}
