using System.Diagnostics;
using System.Globalization;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// The frame-rate comparison of <see cref="DemoFrameBenchmarks"/> with both sides in one process and one window,
/// alternating blocks of frames, so load from elsewhere on the machine falls on both sides alike. Prints each side's
/// mean frame time, their ratio, the spread of the ratio over the rounds and the bytes allocated a tavro
/// frame (counted over both sides' blocks; the bare loop allocates nothing).
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --paired [scene]</c>.
/// </summary>
public static class PairedFrameRun
{
    private const int FramesPerBlock = 60, Rounds = 20, WarmUpRounds = 2;

    public static void Run(string scene)
    {
        var bench = new DemoFrameBenchmarks { Scene = scene };
        bench.SetUp();
        try
        {
            var r = AlternatingRounds.Run(() => Block(bench.TavroFrame), () => Block(bench.BareRaylib), Rounds, WarmUpRounds);
            double tavro = r.A, bare = r.B;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}: tavro {tavro / Rounds:0.000} ms ({1000 / (tavro / Rounds):0} fps), bare {bare / Rounds:0.000} ms ({1000 / (bare / Rounds):0} fps), " +
                $"ratio {tavro / bare:0.000} (per round: mean {r.Mean:0.000}, sd {r.StandardDeviation:0.000}, median {r.Median:0.000}, " +
                $"range {r.Ratios[0]:0.000}-{r.Ratios[^1]:0.000}; {Rounds} rounds of {FramesPerBlock} frames a side), " +
                $"{r.Allocated / (Rounds * (long)FramesPerBlock)} B allocated a tavro frame"));
        }
        finally
        {
            bench.TearDown();
        }
    }

    /// <summary>Mean milliseconds per frame over one block.</summary>
    private static double Block(Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        return clock.Elapsed.TotalMilliseconds / FramesPerBlock;
    }
}
