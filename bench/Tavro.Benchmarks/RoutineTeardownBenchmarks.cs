using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavro.Engine.Routines;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// Switching off a room whose objects each run a timer routine: the cost should grow with the objects switched off,
/// not with their product with every routine in the world. Compare the per-count times: 10x the timers, about 10x the time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, invocationCount: 1)]
public class RoutineTeardownBenchmarks
{
    [Params(1_000, 10_000, 100_000)]
    public int Timers;

    private World world = null!;
    private SceneObject room = null!;

    [IterationSetup]
    public void Setup()
    {
        world = TestWorlds.Create();
        room = world.CreateObject("Room");
        for (int i = 0; i < Timers; i++)
        {
            var o = world.CreateObject("Timer " + i);
            o.Transform.SetParent(room.Transform, false);
            var timer = o.AddComponent<Ticker>();
            timer.StartRoutine(Ticker.Forever());
        }
    }

    [Benchmark(Description = "switch off a room of timers")]
    public int SwitchOff()
    {
        room.SetActive(false);
        world.Routines.ResumeAll();
        return world.Routines.Count;
    }

    private sealed class Ticker : Behaviour
    {
        public static IEnumerator<Wait?> Forever()
        {
            while (true) yield return null;
        }
    }
}
