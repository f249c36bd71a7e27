using System.Diagnostics;
using System.Globalization;
using Tavro.Engine.Input;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Does a walk through an exhibition stay smooth? Plays an input script in the window at a fixed step of 1/60 s (the
/// same walk every run) and prints the frame times' median, 99th percentile and worst, the frames over 33 ms with where
/// in the walk they came, and the bytes allocated a frame. Hitches show here that a mean hides.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --walk SCENE SCRIPT</c>.
/// </summary>
public static class WalkFrameRun
{
    private const int SettleFrames = 60;

    public static void Run(string scene, string scriptPath)
    {
        var options = new WindowOptions { Width = 1280, Height = 720, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run under xvfb-run -a.");
        try
        {
            var world = TestWorlds.Create();
            new SceneLoader(world).LoadFile(Path.GetFullPath(scene));
            using var session = new WindowSession(world, world.Step, options);
            if (!session.Load()) throw new InvalidOperationException($"{scene} did not load.");
            long frame = 0;
            for (int i = 0; i < SettleFrames; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            var script = new InputScriptPlayer(InputScript.Load(scriptPath));
            world.Input.AddSource(script);
            var times = new List<double>();
            var slow = new List<string>();
            var clock = new Stopwatch();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double mainCpu = ProfileFrameRun.ThreadCpuMs();
            while (!script.IsFinished)
            {
                int line = script.CurrentLine;
                var d = session.Drawer;
                int shadows = d.Shadows.Renders, parts = d.Shadows.PartRenders, redraws = d.WorldCanvases.Redraws;
                clock.Restart();
                session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
                double ms = clock.Elapsed.TotalMilliseconds;
                times.Add(ms);
                if (ms > 33.3) slow.Add(string.Create(CultureInfo.InvariantCulture, $"{ms:0} ms at frame {times.Count} (script line {line}): {d.Shadows.Renders - shadows} shadow maps ({d.Shadows.PartRenders - parts} in part), {d.WorldCanvases.Redraws - redraws} canvases redrawn, {d.Submitted} renderers drawn"));
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double mainMs = (ProfileFrameRun.ThreadCpuMs() - mainCpu) / System.Math.Max(times.Count, 1);
            var sorted = times.Order().ToList();
            double At(double q) => sorted[System.Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(scene)}, {times.Count} frames: median {At(0.5):0.0} ms, 99th percentile {At(0.99):0.0} ms, worst {sorted[^1]:0.0} ms, " +
                $"{slow.Count} frames over 33 ms, {mainMs:0.00} ms of processor time a frame on the main thread, {allocated / System.Math.Max(times.Count, 1)} B allocated a frame; " +
                $"{session.Drawer.Shadows.Renders} shadow map draws, {session.Drawer.Shadows.PartRenders} of them in part"));
            foreach (var s in slow.Take(20)) Console.WriteLine("  " + s);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }
}
