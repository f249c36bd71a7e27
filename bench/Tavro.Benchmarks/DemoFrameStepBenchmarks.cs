using Tavro.Viewer.App;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// One frame of the demo exhibition, loaded headless as the app loads it, with the visitor walking in a circle in the
/// hall (forward and turn held, so the body keeps moving and never rests against a wall): the desktop rig's
/// locomotion, its character mover, the physics step and every behaviour of the scene.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DemoFrameStepBenchmarks
{
    private const float Step = 1f / 60f;
    private const string ScenePath = "scenes/demo/museum.json";

    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(TestWorlds.Options() with { Seed = 1 });
        var keys = new ScriptedInput();
        keys.Hold(Key.W, Key.D);
        world.Input.AddSource(keys);
        new SceneLoader(world).LoadFile(DemoScene.FindFile(ScenePath)
            ?? throw new FileNotFoundException($"{ScenePath} not found above {Environment.CurrentDirectory} or {AppContext.BaseDirectory}"));
        // Past the start-up frames, so the measured ones are the walk itself.
        for (int i = 0; i < 10; i++) world.Step(Step);
    }

    [Benchmark]
    public void WorldStep() => world.Step(Step);
}
