using System.Diagnostics;
using System.Globalization;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// Start-up to the first saved frame: the app opening the demo exhibition and saving a screenshot of its first frame,
/// against the bare Raylib-cs program (bench/Tavro.BareWindow) doing the same for an empty window. Both are built
/// (Release) first, then started alternately, so load on the machine falls on both alike; medians and their ratio.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tavro.Benchmarks -- --startup [scene]</c>.
/// </summary>
public static class StartupRun
{
    private const int Rounds = 10;

    public static void Run(string scene)
    {
        var root = Tavro.Engine.Platform.FileSearch.FindAbove("Tavro.slnx") is { } sln ? Path.GetDirectoryName(sln)! : throw new InvalidOperationException("Run from the repository.");
        var app = Build(root, "src/Tavro.Viewer/Tavro.Viewer.csproj", "tavro.dll");
        var bare = Build(root, "bench/Tavro.BareWindow/Tavro.BareWindow.csproj", "Tavro.BareWindow.dll");
        var scenePath = Path.Combine(root, scene);
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-startup-{Environment.ProcessId}.png");
        var appTimes = new List<double>();
        var bareTimes = new List<double>();
        for (int round = -1; round < Rounds; round++)
        {
            // The first round warms the disk cache for both and is not counted.
            double a = Time(app, [scenePath, "--screenshot", shot, "--frames", "1"], shot);
            double b = Time(bare, [shot], shot);
            if (round < 0) continue;
            appTimes.Add(a);
            bareTimes.Add(b);
        }
        File.Delete(shot);
        appTimes.Sort();
        bareTimes.Sort();
        double am = appTimes[Rounds / 2], bm = bareTimes[Rounds / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start-up to first saved frame: tavro {scene} {am:0} ms, bare window {bm:0} ms, ratio {am / bm:0.00} (medians of {Rounds})"));
    }

    private static string Build(string root, string project, string dll)
    {
        var output = Path.Combine(Path.GetTempPath(), $"tavro-startup-build-{Path.GetFileNameWithoutExtension(project)}");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", "-o", output, Path.Combine(root, project)])
        {
            RedirectStandardOutput = true,
        })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException($"building {project} failed");
        return Path.Combine(output, dll);
    }

    private static double Time(string dll, string[] args, string shot)
    {
        File.Delete(shot);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("dotnet", [dll, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || !File.Exists(shot)) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited {p.ExitCode} without a screenshot");
        return ms;
    }
}
