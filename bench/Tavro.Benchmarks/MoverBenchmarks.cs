/*
 * Compares the engine's character mover with the bare Jitter2 sweeps on one shared scene. Setup
 * builds the floor, the pillars and the movers, lets the movers settle, and only then keeps the
 * physics tree that the raw sweeps query. EngineMoves changes the movers' positions and the frame
 * counter, which carry over from call to call, while RawCapsuleSweeps only reads where the movers
 * stand.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>
/// One frame of 100 character-mover moves (walking with gravity on a floor among pillars) against the raw capsule
/// sweeps such a move makes: the step lift, the walk and the fall, each one Jitter2 <c>SweepCastCapsule</c>.
/// </summary>
[MemoryDiagnoser]
public class MoverBenchmarks
{
    private const int Movers = 100;
    private const int SweepsPerMove = 3;

    private World world = null!;
    private CharacterMover[] movers = null!;
    private DynamicTree tree = null!;
    private DynamicTree.SweepCastFilterPre[] rawFilters = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = TestWorlds.Create();
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        // Twenty columns by ten rows, 5 apart: x runs from -48 to 47 and z from -23 to 22. At
        // height 3 and centre 1.5 the pillars stand on the floor's top face at y = 0.
        for (int i = 0; i < 200; i++)
        {
            var pillar = world.CreateObject("Pillar " + i);
            pillar.Transform.Position = new Vector3((i % 20) * 5 - 48, 1.5f, (i / 20) * 5 - 23);
            pillar.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3, 0.5f);
        }
        movers = new CharacterMover[Movers];
        rawFilters = new DynamicTree.SweepCastFilterPre[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var body = world.CreateObject("Body " + i);
            body.Transform.Position = new Vector3((i % 10) * 10 - 45 + 2.5f, 0.05f, (i / 10) * 5 - 21.5f);
            movers[i] = body.AddComponent<CharacterMover>();
            // A local declared inside the loop gives each filter its own mover. Capturing i
            // instead would share one variable, which is 100 once the loop ends. The filter keeps
            // a sweep from hitting the very body it starts from.
            var self = movers[i];
            rawFilters[i] = proxy => proxy is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.Tag: var tag } && !ReferenceEquals(tag, self);
        }
        // Movers start 0.05 up and go down 0.04 a move, so the drop is over before anything is
        // measured.
        for (int i = 0; i < 10; i++) MoveAll();
        tree = world.Physics.Jitter.DynamicTree;
    }

    /// <summary>
    /// The direction flips every 32 calls: 32 * 0.05 is 1.6 forward, then 1.6 back, less than the
    /// gap between pillar rows.
    /// </summary>
    private void MoveAll()
    {
        // Back and forth, so the bodies stay among the pillars however long the run.
        var walk = new Vector3(0, 0, (frame++ & 32) == 0 ? 0.05f : -0.05f);
        var move = walk + new Vector3(0, -0.04f, 0);
        foreach (var m in movers) m.Move(move);
    }

    [Benchmark(Baseline = true)]
    public int RawCapsuleSweeps()
    {
        int hits = 0;
        var q = JQuaternion.Identity;
        var up = JVector.UnitY;
        var down = -JVector.UnitY;
        var forward = JVector.UnitZ;
        // All three sweeps start from the mover's present centre, not from where the previous one
        // ended, so their order does not affect the hits.
        for (int i = 0; i < Movers; i++)
        {
            var c = movers[i].WorldCenter;
            var p = new JVector(c.X, c.Y, c.Z);
            var filter = rawFilters[i];
            if (tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in up, 0.32f, filter, null, out _, out _, out _, out _, out _)) hits++;
            if (tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in forward, 0.07f, filter, null, out _, out _, out _, out _, out _)) hits++;
            if (tree.SweepCastCapsule(0.5f, 0.5f, in q, in p, in down, 0.38f, filter, null, out _, out _, out _, out _, out _)) hits++;
        }
        return hits + SweepsPerMove;
    }

    [Benchmark]
    public void EngineMoves() => MoveAll();
}
