using Tavro.Viewer.App;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineLight = Tavro.Engine.Rendering.Light;
using Texture2D = Raylib_cs.Texture2D;
using Tavro.Tests.Kit;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>
/// One frame of a demo scene at 1280x720 (vsync off) through the whole app (world step, pointer routing, lit drawing,
/// canvas cache), against a bare Raylib loop drawing the same meshes, pictures and sign quads with the same shader and
/// lights. "museum" is the demo exhibition the app opens (visitor at the start point); "window-test" the hall from the
/// window tests' fixed camera. Needs a display: run under <c>xvfb-run -a</c> on a machine without one.
/// Both sides are set up in every process (same window, same uploads) so only the measured loop differs. Other load on
/// the machine drifts between the two processes; <see cref="PairedFrameRun"/> alternates the sides in one process for
/// a steadier ratio.
/// </summary>
[SimpleJob(launchCount: 3, warmupCount: 5, iterationCount: 15)]
[MedianColumn, MemoryDiagnoser]
public class DemoFrameBenchmarks
{
    private static readonly Vector3 Ambient = new(0.22f, 0.22f, 0.25f);

    private World world = null!;
    private WindowSession? session;
    private long frame;

    // The bare loop's state: what to draw worked out once, as a hand-written Raylib program would.
    private BaselineLitShader? shader;
    private Primitives? primitives;
    private GpuTextures? textures;
    private Fonts? fonts;
    private WorldCanvasCache? signs;
    private Raylib_cs.Material material;
    private readonly List<Draw> draws = new();
    private readonly List<(Texture2D Texture, Matrix4x4 Model)> quads = new();
    private Camera3D camera;

    /// <summary>The window's size; a small one leaves out most of the per-pixel work, to tell it from the rest.</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Whether the window is multisampled; both sides draw into the same window.</summary>
    public bool Msaa { get; set; }

    [Params("museum", "window-test")]
    public string Scene { get; set; } = "museum";

    /// <summary>Frames the app runs before measuring: behaviours start, the visitor settles, canvases are drawn.</summary>
    public const int SettleFrames = 120;

    [GlobalSetup]
    public void SetUp()
    {
        world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoScene.FindFile($"scenes/demo/{Scene}.json")
            ?? throw new FileNotFoundException($"scenes/demo/{Scene}.json not found; run the benchmark from the repository."));
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Msaa = Msaa, Pointer = new ScriptedPointer() };
        if (!WindowApp.Open(options)) throw new InvalidOperationException("No display: run the benchmark under xvfb-run -a.");
        session = new WindowSession(world, world.Step, options);
        if (!session.Load()) throw new InvalidOperationException("The demo scene did not load.");
        for (int i = 0; i < SettleFrames; i++) TavroFrame();
        SetUpBare();
    }

    /// <summary>The app's drawer, to switch its parts on and off between blocks of frames.</summary>
    public SceneDrawer? Drawer => session?.Drawer;

    /// <summary>How many times the app has drawn a shadow map so far.</summary>
    public int ShadowRenders => session?.Drawer.Shadows.Renders ?? 0;

    /// <summary>How many times the app has drawn a world canvas into its texture so far.</summary>
    public int CanvasRedraws => session?.Drawer.WorldCanvases.Redraws ?? 0;

    /// <summary>How many times the app has drawn its occlusion picture so far (a view that kept the last one adds none).</summary>
    public int OcclusionPictures => session?.Drawer.Occlusion.PicturesDrawn ?? 0;

    [Benchmark(Description = "tavro frame")]
    public void TavroFrame() => session!.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);

    [Benchmark(Baseline = true, Description = "bare Raylib loop")]
    public unsafe void BareRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 23, 28, 255));
        Raylib.BeginMode3D(camera);
        foreach (var d in draws)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            shader!.SetSurface(d.Emission, d.Unlit);
            Raylib.DrawMesh(d.Mesh, material, d.Model);
        }
        Rlgl.DisableBackfaceCulling();
        shader!.SetSurface(Vector3.Zero, unlit: true);
        foreach (var (texture, model) in quads)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            Raylib.DrawMesh(primitives!.FlippedQuad, material, model);
        }
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        signs?.Dispose();
        fonts?.Dispose();
        textures?.Dispose();
        primitives?.Dispose();
        shader?.Dispose();
        session?.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>What the app draws for the settled world, taken once: renderers, their pictures, the signs' textures, the lights chosen for the eye.</summary>
    private unsafe void SetUpBare()
    {
        shader = new BaselineLitShader();
        primitives = new Primitives();
        textures = new GpuTextures(world.Log);
        fonts = new Fonts(world.Log);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (!r.Enabled || !primitives.TryGet(r.Mesh.Primitive, out var mesh, out var offset)) continue;
            var m = r.SharedMaterial;
            var e = m?.Emission ?? default;
            draws.Add(new Draw(mesh, textures.Get(m?.MainTexture), (m?.Color ?? global::Tavro.Engine.Math.Color.White).ToRaylib(),
                new Vector3(e.R, e.G, e.B), m?.Unlit ?? false, SpaceConversion.ModelMatrix(offset * r.Transform.LocalToWorld)));
        }
        var signCanvases = world.FindAll<Canvas>().Where(c => c.IsRoot && c.RenderMode == CanvasRenderMode.WorldSpace).ToList();
        signs = new WorldCanvasCache(new CanvasDrawer(textures, fonts));
        signs.Refresh(signCanvases);
        foreach (var c in signCanvases)
        {
            if (!signs.TryGet(c, out var texture, out var b)) continue;
            var quad = Matrix4x4.CreateScale(b.Width, b.Height, 1) * Matrix4x4.CreateTranslation(b.Center.X, b.Center.Y, 0);
            quads.Add((texture, SpaceConversion.ModelMatrix(quad * c.Transform.LocalToWorld)));
        }
        var main = world.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        main.Aspect = (float)Width / Height;
        camera = SpaceConversion.Camera(main);
        Rlgl.SetClipPlanes(main.NearClip, main.FarClip);
        var lights = new List<EngineLight>();
        new LightPicker().Pick(world.FindAll<EngineLight>(), main.Transform.Position, lights);
        shader.SetLights(lights, Ambient);
    }

    private readonly record struct Draw(Raylib_cs.Mesh Mesh, Texture2D Texture, Color Color, Vector3 Emission, bool Unlit, Matrix4x4 Model);
}
