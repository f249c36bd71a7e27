using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.XR;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;

namespace Tavro.Benchmarks;

/// <summary>
/// One frame of the demo exhibition with the visitor walking the same circle in the hall (3 m/s forward, turning
/// 120 degrees a second): on the desktop rig by held keys (the baseline), and on the VR rig through the simulated
/// headset (its stick walking, smooth turning, tracked poses, hand read-outs, controller rays and hand animation).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class VrRigFrameStepBenchmarks
{
    private const float Step = 1f / 60f;
    private const string ScenePath = "scenes/demo/museum.json";

    private World desktop = null!;
    private World vr = null!;

    [GlobalSetup]
    public void Setup()
    {
        desktop = Load(vr: false);
        var keys = new ScriptedInput();
        keys.Hold(Key.W, Key.D);
        desktop.Input.AddSource(keys);

        vr = Load(vr: true);
        var device = new SimulatedXRDevice();
        device.Left.Stick = new Vector2(0, 1);
        device.Right.Stick = new Vector2(1, 0);
        device.HeadPose = new Pose(Vector3.Zero, Quaternion.Identity);
        vr.Input.AddSource(device);
        var turn = vr.FindAll<TurnProvider>(includeInactive: true).Single();
        turn.Mode = TurnMode.Smooth;
        turn.TurnSpeed = 120f;

        // Past the start-up frames, so the measured ones are the walk itself.
        for (int i = 0; i < 10; i++)
        {
            desktop.Step(Step);
            vr.Step(Step);
        }
    }

    private static World Load(bool vr)
    {
        var world = new World(TestWorlds.Options() with { Seed = 1 });
        world.XR.SetAll(vr);
        new SceneLoader(world).LoadFile(DemoScene.FindFile(ScenePath)
            ?? throw new FileNotFoundException($"{ScenePath} not found above {Environment.CurrentDirectory} or {AppContext.BaseDirectory}"));
        return world;
    }

    [Benchmark(Baseline = true)]
    public void DesktopRig() => desktop.Step(Step);

    [Benchmark]
    public void VrRig() => vr.Step(Step);
}
