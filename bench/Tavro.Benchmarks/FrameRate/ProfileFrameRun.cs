using System.Diagnostics;
using System.Globalization;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Only the app's side of <see cref="DemoFrameBenchmarks"/>, for a profiler to attach to (perf, dotnet-trace): settles
/// the scene, then runs frames and prints the mean frame time, the processor time of all the process's threads (the GL driver's
/// too, which load elsewhere on the machine changes less than the frame time) and bytes allocated a frame. "--size WxH" picks the window
/// size (a tiny one leaves out most per-pixel work, so what remains is submission and vertex work).
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --profile [--msaa] [--size WxH] [--frames N] SCENE</c>.
/// </summary>
public static class ProfileFrameRun
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>Processor time of the calling thread (Linux), in milliseconds.</summary>
    internal static double ThreadCpuMs()
    {
        const int ThreadCpuTime = 3;
        return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }

    public static void Run(string scene, bool msaa, int width, int height, int frames)
    {
        var bench = new DemoFrameBenchmarks { Scene = scene, Msaa = msaa, Width = width, Height = height };
        bench.SetUp();
        try
        {
            for (int i = 0; i < 60; i++) bench.TavroFrame();
            using var self = Process.GetCurrentProcess();
            var cpu = self.TotalProcessorTime;
            int redraws = bench.CanvasRedraws, shadows = bench.ShadowRenders, pictures = bench.OcclusionPictures;
            double mainCpu = ThreadCpuMs();
            var clock = Stopwatch.StartNew();
            // Counted around the frames alone: asking the process for its times allocates, and that is not the frames'.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) bench.TavroFrame();
            long allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            double ms = clock.Elapsed.TotalMilliseconds / frames;
            double mainMs = (ThreadCpuMs() - mainCpu) / frames;
            self.Refresh();
            Console.WriteLine($"canvas redraws a frame {(bench.CanvasRedraws - redraws) / (double)frames:0.00}, shadow map draws a frame {(bench.ShadowRenders - shadows) / (double)frames:0.00}, occlusion pictures drawn a frame {(bench.OcclusionPictures - pictures) / (double)frames:0.00}");
            double cpuMs = (self.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene} {width}x{height}{(msaa ? " 4x MSAA" : "")}: {ms:0.000} ms ({1000 / ms:0} fps), {cpuMs:0.0} ms of CPU (all threads; {mainMs:0.0} on the main thread), {allocated} B allocated a frame, {frames} frames"));
        }
        finally
        {
            bench.TearDown();
        }
    }
}
