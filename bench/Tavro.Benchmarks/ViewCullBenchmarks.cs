using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;

namespace Tavro.Benchmarks;

/// <summary>
/// The drawer's cull of the demo's start view, headless: what the frustum holds, its walls drawn into the occlusion
/// picture, and what they hide asked renderer by renderer. Standing still keeps the picture (and a figure walking in
/// view is drawn over the walls' picture); walking (the eye a millimetre on or back each time) draws it again each
/// time, as every frame of a walk does.
/// </summary>
[MemoryDiagnoser]
public class ViewCullBenchmarks
{
    private const string ScenePath = "scenes/demo/museum.json";
    private World world = null!;
    private RendererCells cells = null!;
    private Camera camera = null!;
    private readonly ViewCull cull = new();
    private readonly ViewOcclusion occlusion = new(_ => true);
    private Vector3 eye;
    private int frame;
    private Transform figure = null!;
    private Vector3 figureAt;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(TestWorlds.Options() with { Seed = 1 });
        new SceneLoader(world).LoadFile(DemoScene.FindFile(ScenePath)
            ?? throw new FileNotFoundException($"{ScenePath} not found above {Environment.CurrentDirectory} or {AppContext.BaseDirectory}"));
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        camera = world.MainCamera ?? throw new InvalidOperationException("The demo has no main camera.");
        eye = camera.Transform.Position;
        cells = RendererCells.Of(world, r => Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), r.Transform.LocalToWorld));
        cells.Update();
        // A figure's body walking about in view, as the demo's do: drawn over the kept picture of the walls.
        figure = world.Find("Pelvis")?.Transform ?? throw new InvalidOperationException("The demo has no figure.");
        figureAt = figure.Position;
    }

    [Benchmark]
    public int StandingStill() => Cull();

    [Benchmark]
    public int StandingStillAsAFigureWalks()
    {
        figure.Position = figureAt + new Vector3(0, 0, (++frame & 1) * 1e-2f);
        cells.Update();
        return Cull();
    }

    [Benchmark]
    public int Walking()
    {
        camera.Transform.Position = eye + new Vector3(0, 0, (++frame & 1) * 1e-3f);
        return Cull();
    }

    private int Cull()
    {
        cull.Run(cells, camera, occlusion);
        int seen = 0;
        foreach (var span in cull.Cells)
        {
            if (span.Count == 0 || (span.Box.IsFinite && occlusion.HidesAll(span.Box, span.Count))) continue;
            for (int i = span.Start; i < span.Start + span.Count; i++) if (!occlusion.Hides(cull.InView[i].Bounds)) seen++;
        }
        return seen;
    }
}
