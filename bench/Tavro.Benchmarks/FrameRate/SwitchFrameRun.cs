using System.Diagnostics;
using System.Globalization;
using Tavro.Viewer.Drawing;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// One part of the drawer on against off, in one process and one window, alternating blocks of frames (as
/// <see cref="PairedFrameRun"/>), so a change is measured against itself while the machine's load falls on both sides.
/// Prints each side's mean frame time, the ratio on/off and its spread, and the bytes an "on" frame allocated.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --switch NAME [--rounds N] [scene]</c>.
/// </summary>
public static class SwitchFrameRun
{
    private const int FramesPerBlock = 60, WarmUpRounds = 2;

    /// <summary>The parts that can be switched, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<SceneDrawer, bool>> Switches = new Dictionary<string, Action<SceneDrawer, bool>>
    {
        ["tiles"] = (d, on) => d.TiledLighting = on,
        ["occlusion"] = (d, on) => d.Occlusion.Enabled = on,
        ["blockers"] = (d, on) => d.Occlusion.BlocksLight = on,
    };

    public static void Run(string name, string scene, int rounds)
    {
        if (!Switches.TryGetValue(name, out var flip))
            throw new ArgumentException($"No switch '{name}'; there are: {string.Join(", ", Switches.Keys)}.");
        var bench = new DemoFrameBenchmarks { Scene = scene };
        bench.SetUp();
        try
        {
            var drawer = bench.Drawer!;
            Action frame = bench.TavroFrame;
            var cpu = new double[2];
            var main = new double[2];
            Func<double> on = () => { flip(drawer, true); return Block(frame, ref cpu[0], ref main[0]); };
            Func<double> off = () => { flip(drawer, false); return Block(frame, ref cpu[1], ref main[1]); };
            var r = AlternatingRounds.Run(on, off, rounds, WarmUpRounds);
            flip(drawer, true);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}, {name}: on {r.A / rounds:0.000} ms ({1000 / (r.A / rounds):0} fps), off {r.B / rounds:0.000} ms ({1000 / (r.B / rounds):0} fps), " +
                $"ratio {r.A / r.B:0.000} (per round: median {r.Median:0.000}, range {r.Ratios[0]:0.000}-{r.Ratios[^1]:0.000}; {rounds} rounds of {FramesPerBlock} frames a side), " +
                $"processor time (all threads) on {cpu[0] / (rounds + WarmUpRounds):0.0} ms, off {cpu[1] / (rounds + WarmUpRounds):0.0} ms a frame, " +
                $"on the main thread on {main[0] / (rounds + WarmUpRounds):0.00} ms, off {main[1] / (rounds + WarmUpRounds):0.00} ms, " +
                $"{r.Allocated / (rounds * 2L * FramesPerBlock)} B allocated a frame"));
        }
        finally
        {
            bench.TearDown();
        }
    }

    /// <summary>Mean milliseconds per frame over one block; adds the processor time per frame of the process to <paramref name="cpu"/>, of the main thread to <paramref name="main"/>.</summary>
    private static double Block(Action frame, ref double cpu, ref double main)
    {
        var cpuBefore = Environment.CpuUsage.TotalTime;
        double mainBefore = ProfileFrameRun.ThreadCpuMs();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock;
        cpu += (Environment.CpuUsage.TotalTime - cpuBefore).TotalMilliseconds / FramesPerBlock;
        main += (ProfileFrameRun.ThreadCpuMs() - mainBefore) / FramesPerBlock;
        return ms;
    }
}
