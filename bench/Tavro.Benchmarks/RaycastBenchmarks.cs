/*
 * Casts the same 256 rays through the engine's physics and straight through the Jitter2 tree below
 * it, so the difference is what the engine's layer adds. Setup places randomly sized and turned
 * boxes from a fixed seed, prepares the rays, steps the world once and then takes the tree. Both
 * benchmarks return their hit count, which keeps the casts from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks;

/// <summary>Engine ray casts against raw Jitter2 <c>DynamicTree.RayCast</c> over the same 2,000 boxes.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Boxes = 2000;
    private const int Rays = 256;
    /// <summary>
    /// Enough to cross the whole field: the flattest ray has a z part of about 0.89, and the
    /// roughly 112 units to the far side take it about 126.
    /// </summary>
    private const float MaxDistance = 200f;

    private World world = null!;
    private DynamicTree tree = null!;
    private Vector3[] origins = null!;
    private Vector3[] directions = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = TestWorlds.Create();
        var random = new Random(7);
        for (int i = 0; i < Boxes; i++)
        {
            var o = world.CreateObject("Box " + i);
            o.Transform.Position = new Vector3(Next(-50, 50), Next(0, 20), Next(-50, 50));
            o.Transform.EulerAngles = new Vector3(0, Next(0, 360), 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(Next(0.5f, 3), Next(0.5f, 3), Next(0.5f, 3));
        }
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Rays start at z = -60, in front of all the boxes, whose corners reach no further
            // than about -52.
            origins[i] = new Vector3(Next(-60, 60), Next(1, 19), -60);
            directions[i] = Vector3.Normalize(new Vector3(Next(-0.5f, 0.5f), Next(-0.1f, 0.1f), 1));
        }
        world.Step(1f / 60f);
        tree = world.Physics.Jitter.DynamicTree;

        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
    }

    /// <summary>
    /// OperationsPerInvoke divides by the ray count, so the reported time is for one ray, not for
    /// 256.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int RawJitterRayCast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            var o = new JVector(origins[i].X, origins[i].Y, origins[i].Z);
            var d = new JVector(directions[i].X, directions[i].Y, directions[i].Z);
            if (tree.RayCast(o, d, MaxDistance, null, null, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int EngineRaycast()
    {
        int hits = 0;
        var physics = world.Physics;
        for (int i = 0; i < Rays; i++)
        {
            if (physics.Raycast(origins[i], directions[i], MaxDistance, out _)) hits++;
        }
        return hits;
    }
}
