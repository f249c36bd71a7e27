using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Viewer.Window;
using EngineColor = Tavro.Engine.Math.Color;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class CullingWindowTests(VirtualDisplay display)
{
    private const int Width = 320, Height = 240;

    [Fact]
    public void What_the_camera_cannot_see_is_not_drawn_and_comes_back_when_the_camera_turns_to_it()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        var camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = new EngineColor(0, 0, 0, 1);
        // A red block ahead and a row of blocks behind the eye.
        Block(world, new Vector3(0, 0, 4), new EngineColor(1, 0, 0, 1));
        for (int i = 0; i < 20; i++) Block(world, new Vector3(i - 10, 0, -6), new EngineColor(0, 0, 1, 1));
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-cull-{Guid.NewGuid():N}.png");
        var drawn = new Dictionary<long, int>();
        int frame = 0;

        int code = WindowApp.Run(world, dt =>
        {
            // Turned about after ten frames: the blocks behind come into view, the red one leaves it.
            if (++frame == 10) eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            world.Step(dt);
        }, new WindowOptions { Width = Width, Height = Height, Frames = 20, ScreenshotPath = shot, VSync = false, AfterFrame = f => drawn[f.Number] = f.RenderersDrawn });

        try
        {
            Assert.Equal(WindowApp.Ok, code);
            Assert.Equal(1, drawn[5]);
            Assert.InRange(drawn[20], 3, 20);
            var centre = CentrePixel(shot);
            Assert.True(centre.B > 100 && centre.R < 60, $"the turned view shows the blue row at its centre, not {centre}");
        }
        finally { File.Delete(shot); }
    }

    private static void Block(World world, Vector3 at, EngineColor color)
    {
        var o = world.CreateObject("Block");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Tavro.Engine.Rendering.Mesh.Of(PrimitiveMesh.Cube);
        r.SharedMaterial = new Tavro.Engine.Rendering.Material { Color = color, Unlit = true };
    }

    private static unsafe Color CentrePixel(string path)
    {
        var image = Raylib.LoadImage(path);
        try { return Raylib.GetImageColor(image, image.Width / 2, image.Height / 2); }
        finally { Raylib.UnloadImage(image); }
    }
}
