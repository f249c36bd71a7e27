using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineLight = Tavro.Engine.Rendering.Light;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// One frame of the demo museum at 1280x720 (vsync off) through the whole app (world step, pointer routing, lit drawing,
/// canvas cache), against a bare Raylib loop drawing the same meshes with the same shader and lights.
/// Needs a display: run under <c>xvfb-run -a</c> on a machine without one.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class DemoFrameBenchmarks
{
    private const int Width = 1280, Height = 720;

    private World world = null!;
    private WindowSession? session;
    private long frame;

    // The bare loop's state: meshes, colours and model matrices worked out once.
    private LitShader? shader;
    private Primitives? primitives;
    private Raylib_cs.Material material;
    private readonly List<(Raylib_cs.Mesh Mesh, Color Color, Vector3 Emission, Matrix4x4 Model)> draws = new();
    private Camera3D camera;

    [GlobalSetup(Target = nameof(TavroFrame))]
    public void SetUpTavro()
    {
        world = Load();
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run the benchmark under xvfb-run -a.");
        session = new WindowSession(world, world.Step, options);
        if (!session.Load()) throw new InvalidOperationException("The demo scene did not load.");
    }

    [Benchmark(Description = "tavro frame (demo museum)")]
    public void TavroFrame() => session!.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);

    [GlobalCleanup(Target = nameof(TavroFrame))]
    public void TearDownTavro()
    {
        session?.Dispose();
        Raylib.CloseWindow();
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public unsafe void SetUpBare()
    {
        world = Load();
        if (!WindowApp.Open(new WindowOptions { Width = Width, Height = Height, VSync = false }))
            throw new InvalidOperationException("No display: run the benchmark under xvfb-run -a.");
        shader = new LitShader();
        primitives = new Primitives();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (!primitives.TryGet(r.Mesh.Primitive, out var mesh, out var offset)) continue;
            var m = r.SharedMaterial;
            var e = m?.Emission ?? default;
            draws.Add((mesh, (m?.Color ?? global::Tavro.Engine.Math.Color.White).ToRaylib(), new Vector3(e.R, e.G, e.B), SpaceConversion.ModelMatrix(offset * r.Transform.LocalToWorld)));
        }
        var main = world.MainCamera!;
        main.Aspect = (float)Width / Height;
        camera = SpaceConversion.Camera(main);
        shader.SetLights(world.FindAll<EngineLight>().Where(l => l.Enabled).Take(LitShader.MaxLights).ToList(), new Vector3(0.22f, 0.22f, 0.25f));
    }

    [Benchmark(Baseline = true, Description = "bare Raylib loop (same meshes, shader, lights)")]
    public unsafe void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 23, 28, 255));
        Raylib.BeginMode3D(camera);
        foreach (var (mesh, color, emission, model) in draws)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            shader!.SetSurface(emission, unlit: false);
            Raylib.DrawMesh(mesh, material, model);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup(Target = nameof(BareRaylib))]
    public void TearDownBare()
    {
        primitives?.Dispose();
        shader?.Dispose();
        Raylib.CloseWindow();
    }

    private static World Load()
    {
        var world = new World();
        new SceneLoader(world).LoadFile(Path.Combine(RepositoryRoot(), "scenes", "demo", "window-test.json"));
        return world;
    }

    private static string RepositoryRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tavro.slnx"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Tavro.slnx not found; run the benchmark from the repository.");
    }
}
