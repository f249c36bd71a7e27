using BenchmarkDotNet.Running;
using Tavro.Benchmarks.FrameRate;

namespace Tavro.Benchmarks;

/// <summary>Runs the benchmarks chosen on the command line (BenchmarkDotNet's switcher); "--paired [scene...]" runs the paired frame-rate comparison instead; "--vr-paired" the VR rig against the desktop rig; "--scale SMALL LARGE" and "--rss SCENE" the scale runs.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired")
        {
            foreach (var scene in args.Length > 1 ? args[1..] : ["museum", "window-test"]) PairedFrameRun.Run(scene);
            return;
        }
        if (args.Length == 1 && args[0] == "--vr-paired")
        {
            VrRigPairedRun.Run();
            return;
        }
        if (args.Length >= 1 && args[0] == "--video-room")
        {
            VideoRoomFrameRun.Run(captions: !args.Contains("--no-captions"));
            return;
        }
        if (args.Length == 3 && args[0] == "--scale")
        {
            ScaleFrameRun.Run(args[1], args[2]);
            return;
        }
        if (args.Length == 2 && args[0] == "--retained")
        {
            RetainedAfterLoad.Run(args[1]);
            return;
        }
        if (args.Length == 2 && args[0] == "--rss")
        {
            ScaleFrameRun.Resident(args[1]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
