using BenchmarkDotNet.Running;
using Tavro.Benchmarks.FrameRate;

namespace Tavro.Benchmarks;

/// <summary>Runs the benchmarks chosen on the command line (BenchmarkDotNet's switcher); "--paired [--msaa] [--rounds N] [scene...]" runs the paired frame-rate comparison instead; "--profile [--msaa] [--size WxH] [--frames N] SCENE" only the app's frames, for a profiler; "--shots DIR [--msaa]" screenshots of the demo from fixed eyes; "--vr-paired" the VR rig against the desktop rig; "--scale SMALL LARGE" (or "--scale-processes SMALL LARGE [ROUNDS]", each side in processes of its own), "--rss SCENE" the scale runs; "--walk SCENE SCRIPT" the frame times of a scripted walk; "--switch NAME [--rounds N] [scene]" one part of the drawer on against off.</summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired")
        {
            bool msaa = args.Contains("--msaa");
            int at = Array.IndexOf(args, "--rounds");
            if (at > 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var rounds) && rounds > 1) PairedFrameRun.Rounds = rounds;
            var scenes = args.Skip(1).Where((a, i) => a != "--msaa" && a != "--rounds" && (at < 0 || i + 1 != at + 1)).ToArray();
            foreach (var scene in scenes.Length > 0 ? scenes : ["museum", "window-test"]) PairedFrameRun.Run(scene, msaa);
            return;
        }
        if (args.Length >= 2 && args[0] == "--switch")
        {
            int at = Array.IndexOf(args, "--rounds");
            int rounds = at > 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 1 ? n : 10;
            var scene = args.Skip(2).Where((a, i) => a != "--rounds" && (at < 0 || i + 2 != at + 1)).LastOrDefault() ?? "museum";
            SwitchFrameRun.Run(args[1], scene, rounds);
            return;
        }
        if (args.Length > 0 && args[0] == "--profile")
        {
            string Value(string name, string fallback) => Array.IndexOf(args, name) is var i && i > 0 && i + 1 < args.Length ? args[i + 1] : fallback;
            var size = Value("--size", "1280x720").Split('x');
            var named = new HashSet<string> { "--size", "--frames" };
            var scene = args.Skip(1).Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && !named.Contains(args[i])).LastOrDefault() ?? "museum";
            ProfileFrameRun.Run(scene, args.Contains("--msaa"), int.Parse(size[0]), int.Parse(size[1]), int.Parse(Value("--frames", "600")));
            return;
        }
        if (args.Length >= 2 && args[0] == "--shots")
        {
            LookShots.Run(args[1], args.Contains("--msaa"));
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
        if (args.Length is 3 or 4 && args[0] == "--scale-processes")
        {
            ScaleFrameRun.InProcesses(args[1], args[2], args.Length == 4 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 6);
            return;
        }
        if (args.Length == 2 && args[0] == "--scale-one")
        {
            ScaleFrameRun.One(args[1]);
            return;
        }
        if (args.Length == 2 && args[0] == "--retained")
        {
            RetainedAfterLoad.Run(args[1]);
            return;
        }
        if (args.Length == 3 && args[0] == "--walk")
        {
            WalkFrameRun.Run(args[1], args[2]);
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
