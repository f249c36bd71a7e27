using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Material = Tavro.Engine.Rendering.Material;
using Mesh = Tavro.Engine.Rendering.Mesh;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineColor = Tavro.Engine.Math.Color;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The 3D view's own multisampled target: blended edges when on, none on the software renderer by default.</summary>
[Collection("Window")]
public sealed class AntiAliasingWindowTests(VirtualDisplay display)
{
    private const int Width = 640, Height = 360;
    private static readonly (int, int) Grown = (800, 450);

    [Fact]
    public void A_forced_multisample_target_blends_a_tilted_edge_and_follows_the_window_size()
    {
        var (first, grown, said) = Shots(forced: true);
        var (plainFirst, plainGrown, _) = Shots(forced: false);

        Assert.Contains("4x MSAA", said);
        Assert.True(first.Blended > 200, $"pixels along the slab's tilted edges mix white and black ({first.Blended})");
        Assert.True(grown.Blended > 200, $"and still after the window grew ({grown.Blended})");
        Assert.Equal((0, 0), (plainFirst.Blended, plainGrown.Blended));
        // Away from the edges the picture is the unsampled one: the screenshot reads the resolved view, the whole
        // window's of it (the slab reaches into what the window gained).
        Assert.Equal((Width, Height), (first.Width, first.Height));
        Assert.Equal(Grown, (grown.Width, grown.Height));
        Assert.True(plainGrown.White > 20_000, $"the slab shows ({plainGrown.White} white pixels)");
        int differing = first.Pixels.CountDiffering(plainFirst.Pixels, tolerance: 120), differingGrown = grown.Pixels.CountDiffering(plainGrown.Pixels, tolerance: 120);
        Assert.True(differing < first.PixelCount / 200 && differingGrown < grown.PixelCount / 200, $"only edge pixels differ from the unsampled picture ({differing} and {differingGrown}; {first.Blended} and {grown.Blended} blended)");
    }

    [Fact]
    public void The_software_renderer_draws_without_anti_aliasing_unless_asked()
    {
        var (shot, _, said) = Shots(forced: null);

        Assert.Contains("off on a software renderer", said);
        Assert.True(shot.White > 10_000, $"the slab shows ({shot.White} white pixels)");
        Assert.Equal(0, shot.Blended);
    }

    /// <summary>
    /// Screenshots of an unlit white slab, tilted by 30 degrees, on black, up and to the right of the view's centre:
    /// at the test's size, then after the window grew (the slab then reaches past the first size's top and right).
    /// </summary>
    private (EdgeShot First, EdgeShot Grown, string AntiAliasing) Shots(bool? forced)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        var camera = eye.AddComponent<EngineCamera>();
        camera.IsMain = true;
        camera.Background = new EngineColor(0, 0, 0, 1);
        var slab = world.CreateObject("Slab");
        slab.Transform.Position = new Vector3(2.2f, 1.2f, 4);
        slab.Transform.EulerAngles = new Vector3(0, 0, 30);
        slab.Transform.LocalScale = new Vector3(2, 1.2f, 0.1f);
        var r = slab.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveMesh.Cube);
        r.SharedMaterial = new Material { Color = EngineColor.White, Unlit = true };
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-aa-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, Msaa = forced, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        try
        {
            using var session = new WindowSession(world, world.Step, options);
            Assert.True(session.Load());
            long frame = 0;
            for (int i = 0; i < 3; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: i == 2);
            var first = new EdgeShot(shot);
            var (w, h) = Grown;
            Raylib.SetWindowSize(w, h);
            // The window's framebuffer follows once the window system has answered.
            for (int i = 0; i < 30 && (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) != Grown; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
            return (first, new EdgeShot(shot), session.AntiAliasing);
        }
        finally
        {
            Raylib.CloseWindow();
            File.Delete(shot);
        }
    }

    /// <summary>A screenshot's pixels, size, white ones and those neither near black nor near white (only partial coverage makes them here).</summary>
    private sealed unsafe class EdgeShot
    {
        public EdgeShot(string path)
        {
            Pixels = Screenshot.Load(path);
            var image = Raylib.LoadImage(path);
            try
            {
                (Width, Height) = (image.Width, image.Height);
                var colors = Raylib.LoadImageColors(image);
                for (int i = 0; i < Width * Height; i++)
                {
                    int grey = (colors[i].R + colors[i].G + colors[i].B) / 3;
                    if (grey is > 24 and < 231) Blended++;
                    if (grey >= 250) White++;
                }
                Raylib.UnloadImageColors(colors);
            }
            finally { Raylib.UnloadImage(image); }
        }

        public int Width { get; }

        public int PixelCount => Width * Height;

        public int Height { get; }

        public Screenshot Pixels { get; }

        public int Blended { get; }

        public int White { get; }
    }
}
