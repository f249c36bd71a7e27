using Tavro.Runtime;
using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class GalleryWindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void Clicking_a_picture_shows_its_viewer_and_the_close_button_hides_it()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var gallery = Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "rooms", "gallery.json");
        new SceneLoader(world).LoadFile(gallery);
        // A visitor standing 3.4 m in front of the landscape on the far wall.
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(-3.2f, 1.7f, 10.5f);
        eye.AddComponent<Camera>().IsMain = true;
        var dawn = world.FindByPath("/Pictures/Dawn")!;
        var viewer = dawn.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject;
        var close = CloseButtonPixel(viewer);
        var shownAt = new Dictionary<long, bool>();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 40,
            VSync = false,
            Pointer = new ScriptedPointer().Wait(5).Click(Width / 2f, Height / 2f).Wait(12).Click(close.X, close.Y),
            AfterFrame = f => shownAt[f.Number] = viewer.ActiveSelf,
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.False(shownAt[5], "hidden before the click");
        Assert.True(shownAt[15], "the click on the picture opened its viewer");
        Assert.Equal("Dawn over the Bay", dawn.Transform.Find(TAVROImageViewer.TitlePath)!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.True(world.Log.Contains("Image Clicked"));
        Assert.False(shownAt[40], "the close button hid the viewer");
    }

    [Fact]
    public void Esc_closes_the_open_viewer_and_a_second_Esc_pauses()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var (world, viewer) = GalleryWorld();
        var shownAt = new Dictionary<long, bool>();
        var stepsAt = new Dictionary<long, long>();
        using var x = new XTestInput();
        const ulong escape = 0xff1b;

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 40,
            VSync = false,
            Pointer = new ScriptedPointer().Wait(5).Click(Width / 2f, Height / 2f),
            AfterFrame = f =>
            {
                shownAt[f.Number] = viewer.ActiveSelf;
                stepsAt[f.Number] = world.Time.FrameCount;
                var at = Raylib_cs.Raylib.GetWindowPosition();
                if (f.Number == 2) x.MoveTo((int)at.X + 20, (int)at.Y + 20);
                if (f.Number is 15 or 25) x.Tap(escape);
            },
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.True(shownAt[15], "the click opened the viewer");
        Assert.False(shownAt[22], "the first Esc closed it");
        Assert.Equal(stepsAt[30], stepsAt[40]);
        Assert.True(stepsAt[22] < stepsAt[30], "the second Esc paused the world, not the first");
    }

    private static (World World, SceneObject Viewer) GalleryWorld()
    {
        var world = TestWorlds.Create();
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var gallery = Path.Combine(Path.GetDirectoryName(DemoScene.Find()!)!, "rooms", "gallery.json");
        new SceneLoader(world).LoadFile(gallery);
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(-3.2f, 1.7f, 10.5f);
        eye.AddComponent<Camera>().IsMain = true;
        var dawn = world.FindByPath("/Pictures/Dawn")!;
        return (world, dawn.Transform.Find(TAVROImageViewer.CanvasPath)!.SceneObject);
    }

    // Overlay canvases are laid out in canvas units from the lower left; the window counts pixels from the top left.
    private static Vector2 CloseButtonPixel(SceneObject viewerCanvas)
    {
        var canvas = viewerCanvas.GetComponent<Canvas>()!;
        canvas.FitToScreen(new Vector2(Width, Height));
        var centre = viewerCanvas.Transform.Find("Window/Background/CloseButton")!.SceneObject.GetComponent<RectLayout>()!.Rect.Center * canvas.ScaleFactor;
        return new Vector2(centre.X, Height - centre.Y);
    }
}
