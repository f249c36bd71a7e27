using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;

namespace Tavro.Benchmarks;

/// <summary>
/// What leaving hidden things out costs the main thread a frame: a row of 50 rooms (floor, ceiling, side walls and a
/// door wall of two parts each) drawn into the depth picture from the first room's doorway looking down the row, and
/// 1,000 picture-sized boxes on their side walls asked whether they are hidden.
/// </summary>
[MemoryDiagnoser]
public class OcclusionBufferBenchmarks
{
    private readonly OcclusionBuffer buffer = new();
    private readonly List<Matrix4x4> walls = new();
    private readonly List<Bounds> pictures = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int room = 0; room < 50; room++)
        {
            float z0 = room * 12.2f, cz = z0 + 6;
            walls.Add(Box(0, -0.1f, cz, 12, 0.2f, 12));
            walls.Add(Box(0, 4.1f, cz, 12, 0.2f, 12));
            walls.Add(Box(-6.1f, 2, cz, 0.2f, 4, 12));
            walls.Add(Box(6.1f, 2, cz, 0.2f, 4, 12));
            walls.Add(Box(-3.75f, 2, z0 + 12.1f, 4.5f, 4, 0.2f));
            walls.Add(Box(3.75f, 2, z0 + 12.1f, 4.5f, 4, 0.2f));
            for (int i = 0; i < 20; i++)
                pictures.Add(new Bounds(new Vector3(i % 2 == 0 ? -5.94f : 5.94f, 1.7f, z0 + 1 + 10f * (i / 2 + 0.5f) / 10), new Vector3(0.03f, 0.4f, 0.3f)));
        }
    }

    private static Matrix4x4 Box(float x, float y, float z, float sx, float sy, float sz) =>
        Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z);

    [Benchmark]
    public int Draw()
    {
        buffer.Begin(new Vector3(0, 1.7f, 2), Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        foreach (var m in walls) buffer.AddBox(m, Vector3.Zero, new Vector3(0.5f));
        return buffer.Occluders;
    }

    [Benchmark]
    public int DrawAndAsk()
    {
        buffer.Begin(new Vector3(0, 1.7f, 2), Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        foreach (var m in walls) buffer.AddBox(m, Vector3.Zero, new Vector3(0.5f));
        int hidden = 0;
        foreach (var p in pictures) if (buffer.IsHidden(p)) hidden++;
        return hidden;
    }
}
