using System.Diagnostics;
using System.Globalization;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Does the window frame follow what the camera sees rather than the size of the exhibition? Two generated exhibitions
/// (tools/make-large-exhibition.py: one room of 20 pictures, and 50 such rooms) seen from the same spot in their first
/// room, each in its own session in one window, alternating blocks of frames. Prints both frame times, their ratio and
/// the bytes allocated a frame. "--rss SCENE" instead loads one scene, settles it and prints the process's resident
/// memory, for the memory per picture (run it once per scene: each in a fresh process).
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --scale small.json large.json</c>.
/// </summary>
public static class ScaleFrameRun
{
    private const int Width = 1280, Height = 720, SettleFrames = 120, FramesPerBlock = 60, Rounds = 20, WarmUpRounds = 2;

    public static void Run(string small, string large)
    {
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run under xvfb-run -a.");
        try
        {
            // The sessions go before the window closes: their drawers free GPU resources.
            using var a = new Side(small, options);
            using var b = new Side(large, options);
            var r = AlternatingRounds.Run(b.Block, a.Block, Rounds, WarmUpRounds);
            Console.WriteLine($"small: {a.Drawn}; large: {b.Drawn}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"small ({a.Objects} objects) {r.B / Rounds:0.000} ms, large ({b.Objects} objects) {r.A / Rounds:0.000} ms, " +
                $"ratio {r.A / r.B:0.000} (median {r.Median:0.000}, range {r.Ratios[0]:0.000}-{r.Ratios[^1]:0.000}), " +
                $"{r.Allocated / (2L * Rounds * FramesPerBlock)} B allocated a frame"));
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    public static void Resident(string scene)
    {
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run under xvfb-run -a.");
        using (var side = new Side(scene, options))
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(scene)}: {side.Objects} objects, resident {self.WorkingSet64 / 1048576.0:0.0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        }
        Raylib_cs.Raylib.CloseWindow();
    }

    private sealed class Side : IDisposable
    {
        private readonly WindowSession session;
        private long frame;

        public Side(string scene, WindowOptions options)
        {
            var world = TestWorlds.Create();
            new SceneLoader(world).LoadFile(Path.GetFullPath(scene));
            session = new WindowSession(world, world.Step, options);
            if (!session.Load()) throw new InvalidOperationException($"{scene} did not load.");
            Objects = world.Objects.Count;
            for (int i = 0; i < SettleFrames; i++) Frame();
        }

        public int Objects { get; }

        /// <summary>What the last frame submitted and what walls hid from it.</summary>
        public string Drawn
        {
            get
            {
                var d = session.Drawer;
                return $"{d.Submitted} renderers drawn, {d.Occlusion.Occluders} occluders, {d.Occlusion.Hidden} renderers and canvases hidden, {d.Shadows.Renders} shadow map renders and {d.WorldCanvases.Redraws} canvas redraws so far";
            }
        }

        public double Block()
        {
            // No stopwatch object: the harness's own allocations would be counted as the frames'.
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < FramesPerBlock; i++) Frame();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock;
        }

        private void Frame() => session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);

        public void Dispose() => session.Dispose();
    }
}
