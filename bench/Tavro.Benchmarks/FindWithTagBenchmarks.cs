using BenchmarkDotNet.Attributes;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>Finding the one tagged object among 10,000 (behaviours look the player up every frame): the tag index against a scan.</summary>
[MemoryDiagnoser]
public class FindWithTagBenchmarks
{
    private const int ObjectCount = 10_000;

    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = TestWorlds.Create();
        for (int i = 0; i < ObjectCount; i++)
        {
            var o = world.CreateObject("Object " + i);
            if (i % 10 == 0) o.Tag = "Exhibit";
        }
        // The player joins last, as a rig spawned after the exhibition is loaded; an inactive twin comes first.
        var inactive = world.CreateObject("Player (VR)");
        inactive.Tag = "Player";
        inactive.SetActive(false);
        world.CreateObject("Player").Tag = "Player";
    }

    [Benchmark(Baseline = true, Description = "linear scan")]
    public SceneObject? Scan()
    {
        var all = world.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.ActiveInHierarchy && o.CompareTag("Player")) return o;
        }
        return null;
    }

    [Benchmark(Description = "World.FindWithTag")]
    public SceneObject? Indexed() => world.FindWithTag("Player");
}
