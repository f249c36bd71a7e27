using BenchmarkDotNet.Attributes;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// One frame over 10,000 objects that each carry a behaviour with an empty update, against the floor:
/// a plain loop making the same virtual calls over a list.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    private const int ObjectCount = 10_000;
    private const float Step = 1f / 60f;

    private World world = null!;
    private World worldWithInput = null!;
    private List<Behaviour> behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = Build();
        behaviours = world.FindAll<Behaviour>();
        worldWithInput = Build();
        var keys = new ScriptedInput();
        keys.Hold(Key.W, Key.LeftShift);
        keys.SetControl("vr.left.stick", false, new System.Numerics.Vector2(0, 1));
        worldWithInput.Input.AddSource(keys);
        worldWithInput.Step(Step);
    }

    private static World Build()
    {
        var w = TestWorlds.Create();
        for (int i = 0; i < ObjectCount; i++) w.CreateObject("Object " + i).AddComponent<EmptyUpdate>();
        w.Step(Step); // starts everything, so the measured frames are steady ones
        return w;
    }

    [Benchmark(Baseline = true, Description = "plain loop of virtual calls")]
    public void PlainLoop()
    {
        var list = behaviours;
        for (int i = 0; i < list.Count; i++) list[i].OnUpdate();
    }

    [Benchmark(Description = "World.Step")]
    public void WorldStep() => world.Step(Step);

    [Benchmark(Description = "World.Step with scripted input")]
    public void WorldStepWithInput() => worldWithInput.Step(Step);

    /// <summary>A behaviour whose update does nothing: what is left is the frame loop's own cost.</summary>
    public sealed class EmptyUpdate : Behaviour
    {
        protected internal override void OnUpdate() { }
    }
}
