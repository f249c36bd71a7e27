using System.Diagnostics;
using System.Globalization;

namespace Tavro.Benchmarks;

/// <summary>
/// <see cref="VrRigFrameStepBenchmarks"/> with both rigs stepping in one process, alternating blocks of frames, so load
/// from elsewhere on the machine falls on both alike. Prints each side's mean frame step, the ratio (VR over desktop),
/// its spread over the rounds and the bytes each side allocates a frame.
/// Run: <c>dotnet run -c Release --project bench/Tavro.Benchmarks -- --vr-paired</c>.
/// </summary>
public static class VrRigPairedRun
{
    private const int FramesPerBlock = 600, Rounds = 30, WarmUpRounds = 3;

    public static void Run()
    {
        var bench = new VrRigFrameStepBenchmarks();
        bench.Setup();
        var ratios = new List<double>();
        double desktop = 0, vr = 0;
        long desktopBytes = 0, vrBytes = 0;
        for (int round = -WarmUpRounds; round < Rounds; round++)
        {
            bool vrFirst = round % 2 == 0;
            var (a, aBytes) = Block(vrFirst ? bench.VrRig : bench.DesktopRig);
            var (b, bBytes) = Block(vrFirst ? bench.DesktopRig : bench.VrRig);
            if (round < 0) continue;
            double v = vrFirst ? a : b, d = vrFirst ? b : a;
            vr += v;
            desktop += d;
            vrBytes += vrFirst ? aBytes : bBytes;
            desktopBytes += vrFirst ? bBytes : aBytes;
            ratios.Add(v / d);
        }
        ratios.Sort();
        double frames = (double)Rounds * FramesPerBlock;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"desktop rig {desktop / frames * 1e6:0.0} us, VR rig {vr / frames * 1e6:0.0} us a frame step; " +
            $"ratio {vr / desktop:0.00} (median {ratios[ratios.Count / 2]:0.00}, rounds {ratios[0]:0.00}..{ratios[^1]:0.00}); " +
            $"allocated a frame: desktop {desktopBytes / frames:0.0} B, VR {vrBytes / frames:0.0} B"));
    }

    private static (double Seconds, long Bytes) Block(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerBlock; i++) frame();
        return (clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
