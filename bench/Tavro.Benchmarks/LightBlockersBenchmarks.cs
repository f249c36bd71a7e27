using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;

namespace Tavro.Benchmarks;

/// <summary>
/// What proving lamps blocked costs the main thread: the demo exhibition's boxes (but thin pieces, as a view takes
/// them) taken as blockers and joined where they meet, and every lamp asked about every box within its range, as a
/// frame asks about the surfaces it draws.
/// </summary>
[MemoryDiagnoser]
public class LightBlockersBenchmarks
{
    private readonly LightBlockers blockers = new();
    private readonly List<(Matrix4x4 LocalToWorld, Bounds Bounds)> boxes = new();
    private readonly List<(Matrix4x4 LocalToWorld, Bounds Bounds)> near = new();
    private readonly List<(Vector3 Lamp, Bounds Surface)> questions = new();

    [GlobalSetup]
    public void Setup()
    {
        var world = TestWorlds.Load(DemoScene.FindFile("scenes/demo/museum.json")!);
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (r.Mesh.ModelPath is not null || r.Mesh.Primitive != PrimitiveMesh.Cube) continue;
            var ltw = r.Transform.LocalToWorld;
            var bounds = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), ltw);
            // As a view takes them: thin pieces (frame bars, rails) are no blockers.
            var e = bounds.Extents;
            if (e.X + e.Y + e.Z - MathF.Max(e.X, MathF.Max(e.Y, e.Z)) - MathF.Min(e.X, MathF.Min(e.Y, e.Z)) < 0.125f) continue;
            boxes.Add((ltw, bounds));
        }
        foreach (var l in world.FindAll<Light>())
        {
            if (l.Kind == LightKind.Directional) continue;
            var p = l.Transform.Position;
            foreach (var (_, b) in boxes)
                if (Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p) < l.Range) questions.Add((p, b));
        }
        // About what the visitor's start view holds: the hall and what is seen through its doors.
        foreach (var box in boxes)
            if (Vector3.Distance(box.Bounds.Center, new Vector3(0, 1.5f, -10.5f)) < 24) near.Add(box);
    }

    private int first;

    /// <summary>A view's blockers given and joined (one left out each other time: a new set, so joined anew).</summary>
    [Benchmark]
    public int Join()
    {
        blockers.Clear();
        first ^= 1;
        for (int i = first; i < boxes.Count; i++) blockers.Add(boxes[i].LocalToWorld, boxes[i].Bounds);
        return blockers.Joined;
    }

    /// <summary>As <see cref="Join"/>, with the boxes near the start view only (about as many as it gives).</summary>
    [Benchmark]
    public int JoinNear()
    {
        blockers.Clear();
        first ^= 1;
        for (int i = first; i < near.Count; i++) blockers.Add(near[i].LocalToWorld, near[i].Bounds);
        return blockers.Joined;
    }

    /// <summary>The same blockers as the last view given again: what was joined is kept.</summary>
    [Benchmark]
    public int Again()
    {
        blockers.Clear();
        foreach (var (m, b) in boxes) blockers.Add(m, b);
        return blockers.Joined;
    }

    /// <summary>Every lamp asked about every box in its range, the blockers joined and the answers known (a still view).</summary>
    [Benchmark]
    public int Ask()
    {
        if (blockers.Count != boxes.Count) Again();
        return AskAll();
    }

    /// <summary>As <see cref="Ask"/>, each time with a new set of blockers (a moving view): joined anew, every answer worked out.</summary>
    [Benchmark]
    public int JoinAndAsk()
    {
        Join();
        return AskAll();
    }

    /// <summary>As <see cref="JoinAndAsk"/>, with the boxes near the start view (a view moving through the hall).</summary>
    [Benchmark]
    public int NearJoinAndAsk()
    {
        JoinNear();
        return AskAll();
    }

    private int AskAll()
    {
        int blocked = 0;
        foreach (var (lamp, surface) in questions) if (blockers.Blocks(lamp, surface)) blocked++;
        return blocked;
    }
}
