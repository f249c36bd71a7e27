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

    /// <summary>
    /// The same comparison with each side in processes of its own, taking turns (small, large, large, small, ...): two
    /// sessions in one window do not draw alike (one scene against itself gave 1.23-1.30, the one made later slower),
    /// so this is the fair figure, at the price of more noise from the rest of the machine.
    /// </summary>
    public static void InProcesses(string small, string large, int rounds)
    {
        // By side, not by file: a scene against itself is the check that the two sides are measured alike.
        List<double> smallTimes = new(), largeTimes = new();
        var ratios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            if (round % 2 == 0) { smallTimes.Add(Child(small)); largeTimes.Add(Child(large)); }
            else { largeTimes.Add(Child(large)); smallTimes.Add(Child(small)); }
            ratios.Add(largeTimes[^1] / smallTimes[^1]);
        }
        ratios.Sort();
        double Median(List<double> v) { var sorted = v.Order().ToList(); return sorted[sorted.Count / 2]; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"in processes, {rounds} rounds: small {Median(smallTimes):0.000} ms, large {Median(largeTimes):0.000} ms, " +
            $"ratio of medians {Median(largeTimes) / Median(smallTimes):0.000} (per round {ratios[0]:0.000}-{ratios[^1]:0.000})"));
    }

    private static double Child(string scene)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (self.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(self);
        start.ArgumentList.Add("--scale-one");
        start.ArgumentList.Add(scene);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("frame ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException($"The run of {scene} failed: {output}");
        return double.Parse(line["frame ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>One scene in a window of its own: the median time of a frame over blocks of frames, as "frame X ms".</summary>
    public static void One(string scene)
    {
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run under xvfb-run -a.");
        try
        {
            using var side = new Side(scene, options);
            var blocks = new List<double>();
            for (int i = 0; i < Rounds / 2 + WarmUpRounds; i++)
            {
                double ms = side.Block();
                if (i >= WarmUpRounds) blocks.Add(ms);
            }
            blocks.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {blocks[blocks.Count / 2]:0.000} ms"));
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
