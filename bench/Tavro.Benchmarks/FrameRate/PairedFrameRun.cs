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
    private const int FramesPerBlock = 60, WarmUpRounds = 2;

    /// <summary>Rounds measured; fewer for a quick look ("--rounds N").</summary>
    public static int Rounds { get; set; } = 20;

    public static void Run(string scene, bool msaa = false)
    {
        var bench = new DemoFrameBenchmarks { Scene = scene, Msaa = msaa };
        bench.SetUp();
        try
        {
            int shadowRendersBefore = bench.ShadowRenders;
            // Delegates made once: a method group handed over per block would be a new allocation each time, counted as the frames'.
            Action tavroFrame = bench.TavroFrame, bareFrame = bench.BareRaylib;
            Func<double> tavroBlock = () => Block(tavroFrame), bareBlock = () => Block(bareFrame);
            var r = AlternatingRounds.Run(tavroBlock, bareBlock, Rounds, WarmUpRounds);
            double tavro = r.A, bare = r.B;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene}{(msaa ? " (4x MSAA)" : "")}: tavro {tavro / Rounds:0.000} ms ({1000 / (tavro / Rounds):0} fps), bare {bare / Rounds:0.000} ms ({1000 / (bare / Rounds):0} fps), " +
                $"ratio {tavro / bare:0.000} (per round: mean {r.Mean:0.000}, sd {r.StandardDeviation:0.000}, median {r.Median:0.000}, " +
                $"range {r.Ratios[0]:0.000}-{r.Ratios[^1]:0.000}; {Rounds} rounds of {FramesPerBlock} frames a side), " +
                $"{r.Allocated / (Rounds * (long)FramesPerBlock)} B allocated a tavro frame, " +
                $"{bench.ShadowRenders - shadowRendersBefore} shadow map draws during the run"));
        }
        finally
        {
            bench.TearDown();
        }
    }

    /// <summary>Mean milliseconds per frame over one block.</summary>
    private static double Block(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerBlock;
    }
}
