using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineColor = Tavro.Engine.Math.Color;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// World canvases get textures as they come into view and keep them while out of it, for when the visitor turns back;
/// a canvas behind a wall gets none, and one switched off or destroyed gives its texture back.
/// </summary>
[Collection("Window")]
public sealed class CanvasTextureWindowTests(VirtualDisplay display)
{
    [Fact]
    public void Textures_follow_the_view_and_go_with_their_canvas()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        var eye = world.CreateObject("Eye");
        eye.AddComponent<EngineCamera>().IsMain = true;
        eye.Transform.Position = new Vector3(0, 1.5f, 0);
        var ahead = Panel(world, "Ahead", new Vector3(0, 1.5f, 4));
        var behind = Panel(world, "Behind", new Vector3(0, 1.5f, -4));
        // A wall ahead, past the first panel, hides a third one wholly: that one needs no texture.
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 6);
        wall.Transform.LocalScale = new Vector3(8, 5, 0.2f);
        wall.AddComponent<Tavro.Engine.Rendering.MeshRenderer>();
        Panel(world, "Walled", new Vector3(0, 1.5f, 8));
        var options = new WindowOptions { Width = 320, Height = 240, VSync = false, Msaa = false, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        try
        {
            using var session = new WindowSession(world, world.Step, options);
            Assert.True(session.Load());
            long frame = 0;
            string Textured()
            {
                session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
                return string.Join(",", session.Drawer.WorldCanvases.Consumers().Select(c => c.Name).Order());
            }

            Assert.Equal("/Ahead", Textured());
            eye.Transform.EulerAngles = new Vector3(0, 180, 0);
            Assert.Equal("/Ahead,/Behind", Textured());
            ahead.SceneObject.SetActive(false);
            Assert.Equal("/Behind", Textured());
            world.Destroy(behind.SceneObject);
            Textured();
            Assert.Equal("", Textured());
            ahead.SceneObject.SetActive(true);
            eye.Transform.EulerAngles = Vector3.Zero;
            Assert.Equal("/Ahead", Textured());
        }
        finally { Raylib.CloseWindow(); }
    }

    private static Canvas Panel(World world, string name, Vector3 at)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(0.01f);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        o.AddComponent<RectLayout>().SizeDelta = new Vector2(100, 100);
        o.AddComponent<Tavro.Engine.UI.Image>().Color = new EngineColor(1, 0, 0, 1);
        return c;
    }
}
