using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// One headless frame step of a generated exhibition (tools/make-large-exhibition.py) with 1 room of 20 pictures
/// (the baseline) and with 50 such rooms (1,000 pictures): what the visitor does not see should cost (almost) nothing.
/// </summary>
[MemoryDiagnoser]
public class LargeExhibitionStepBenchmarks
{
    private const float Step = 1f / 60f;

    [Params(1, 50)]
    public int Rooms;

    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var script = Tavro.Engine.Platform.FileSearch.FindAbove("tools/make-large-exhibition.py")
            ?? throw new FileNotFoundException("tools/make-large-exhibition.py not found; run from the repository.");
        var scene = Path.Combine(Path.GetTempPath(), $"tavro-large-{Rooms}-{Environment.ProcessId}.json");
        using (var make = Process.Start(new ProcessStartInfo("python3", [script, scene, "--rooms", Rooms.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true })!)
        {
            make.StandardOutput.ReadToEnd();
            make.WaitForExit();
            if (make.ExitCode != 0) throw new InvalidOperationException("the generator failed");
        }
        world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(scene);
        File.Delete(scene);
        for (int i = 0; i < 30; i++) world.Step(Step);
    }

    [Benchmark]
    public void WorldStep() => world.Step(Step);

    /// <summary>The window's pointer ray from the middle of the view into the world's canvases, as the mouse casts it every frame.</summary>
    [Benchmark]
    public Tavro.Engine.UI.UiHit? PointerRayCast() =>
        Tavro.Engine.UI.UiRaycast.World<Tavro.Engine.UI.GraphicRaycaster>(world, world.MainCamera!.ViewportPointToRay(new System.Numerics.Vector2(0.5f, 0.5f)));
}
