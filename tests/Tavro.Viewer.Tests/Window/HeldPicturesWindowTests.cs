using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineColor = Tavro.Engine.Math.Color;
using EngineTexture2D = Tavro.Engine.Rendering.Texture2D;
using Material = Tavro.Engine.Rendering.Material;
using Mesh = Tavro.Engine.Rendering.Mesh;

namespace Tavro.Viewer.Tests.Window;

/// <summary>Renderers' pictures wait decoded until drawn; what the first frame did not draw goes up after it.</summary>
[Collection("Window")]
public sealed class HeldPicturesWindowTests(VirtualDisplay display) : IDisposable
{
    private const int Width = 320, Height = 200;
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-held-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(false)] // the first frame looks ahead
    [InlineData(true)] // the first frame looks behind
    public void A_picture_is_uploaded_when_first_drawn_and_the_unseen_one_after_the_first_frame(bool turnFirst)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        var camera = eye.AddComponent<EngineCamera>();
        camera.IsMain = true;
        camera.Background = new EngineColor(0, 0, 0, 1);
        Panel(world, "Ahead", new Vector3(0, 0, 3), 0, Picture("red", new Color(255, 0, 0, 255)));
        Panel(world, "Behind", new Vector3(0, 0, -3), 180, Picture("blue", new Color(0, 0, 255, 255)));
        var shot = Path.Combine(dir, "shot.png");
        var options = new WindowOptions { Width = Width, Height = Height, VSync = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        try
        {
            using var session = new WindowSession(world, world.Step, options);
            Assert.True(session.Load());
            var textures = session.Drawer.Textures;
            Assert.Equal((2, 0), (textures.Held, textures.Uploads));
            long frame = 0;
            if (turnFirst) eye.Transform.EulerAngles = new Vector3(0, 180, 0);
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
            Assert.Equal(turnFirst ? (0, 0, 255) : (255, 0, 0), Centre(shot));
            // The drawn one went up with the frame; a last frame does nothing more, a frame that goes on uploads the other.
            Assert.Equal((1, 1), (textures.Held, textures.Uploads));
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            Assert.Equal((0, 2), (textures.Held, textures.Uploads));
            eye.Transform.EulerAngles = new Vector3(0, turnFirst ? 0 : 180, 0);
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
            Assert.Equal(turnFirst ? (255, 0, 0) : (0, 0, 255), Centre(shot));
            Assert.Equal(2, textures.Uploads); // each picture went up once
        }
        finally { Raylib.CloseWindow(); }
    }

    private EngineTexture2D Picture(string name, Color color)
    {
        var path = Path.Combine(dir, name + ".png");
        var image = Raylib.GenImageColor(16, 16, color);
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
        return EngineTexture2D.FromFile(path);
    }

    private static void Panel(World world, string name, Vector3 at, float yaw, EngineTexture2D picture)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Transform.LocalScale = new Vector3(4, 4, 0.1f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveMesh.Cube);
        r.SharedMaterial = new Material { Color = EngineColor.White, Unlit = true, MainTexture = picture };
    }

    private static (int, int, int) Centre(string shot)
    {
        var (r, g, b) = Screenshot.Load(shot).Mean(Width / 2 - 4, Height / 2 - 4, 8, 8);
        return ((int)System.Math.Round(r), (int)System.Math.Round(g), (int)System.Math.Round(b));
    }
}
