/*
 * Sends real X input to the window and checks that a press and release falling between two frames
 * counts exactly once. Both tests load a demo scene, run the window, and use AfterFrame both to
 * send input at chosen frame numbers and to record what the scene did. The pointer is moved over
 * the window some frames before the click or key, since the input goes to what lies under it.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Runtime;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

/// <summary>Presses and releases that reach the window between two of its frames, sent through the X server as a remote desktop or an automation tool sends them.</summary>
[Collection("Window")]
public sealed class QueuedInputWindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;
    private const ulong LetterC = 0x63;

    [Fact]
    public void Each_zero_length_click_on_the_sign_button_toggles_the_lamp_once()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoScene.FindFile("scenes/demo/window-test.json")!);
        var lamp = world.FindByPath("/Museum/Hall/Lamp")!.GetComponent<Light>()!;
        var button = world.FindByPath("/Museum/Hall/Sign/Button")!.GetComponent<Button>()!;
        int clicks = 0, toggles = 0;
        bool lampWas = lamp.Enabled;
        button.OnClick.AddListener(() => clicks++);
        var target = ButtonPixel(world, button);
        using var x = new XTestInput();
        // Clicks go out after frames 8, 14, 20 and so on to 62, which makes ten. Frame 68 would
        // fit the pattern but is cut off, and the run goes on to frame 75 so the last click can
        // arrive.
        var sent = new List<long>();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 75,
            VSync = false,
            AfterFrame = f =>
            {
                // Compares the lamp with its state a frame ago. Two toggles within one frame would
                // cancel out unseen, so a click handled twice fails the count of ten.
                if (lamp.Enabled != lampWas) { toggles++; lampWas = lamp.Enabled; }
                // The target is relative to the window while the pointer moves in screen
                // coordinates, so the window's position is added.
                var at = Raylib.GetWindowPosition();
                if (f.Number == 3) x.MoveTo((int)(at.X + target.X), (int)(at.Y + target.Y));
                // Ten clicks, each a press and a release sent together between two frames.
                if (f.Number >= 8 && f.Number < 68 && f.Number % 6 == 2) { x.Click(); sent.Add(f.Number); }
            },
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.Equal(10, sent.Count);
        Assert.Equal(10, clicks);
        Assert.Equal(10, toggles);
    }

    [Fact]
    public void A_zero_length_tap_of_C_steps_the_camera_view_once()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoScene.Find()!);
        var controller = world.FindByPath("/Desktop Rig/Body")!.GetComponent<TAVROAvatarPlayerController>()!;
        var views = new Dictionary<long, int>();
        using var x = new XTestInput();

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 30,
            VSync = false,
            AfterFrame = f =>
            {
                // Recorded before this frame's tap is sent, so the entry for frame 10 still holds
                // the view from before the key.
                views[f.Number] = controller.currentCameraIndex;
                var at = Raylib.GetWindowPosition();
                // Keys go to the window under the pointer on a display without a window manager.
                if (f.Number == 3) x.MoveTo((int)at.X + Width / 2, (int)at.Y + Height / 2);
                if (f.Number == 10) x.Tap(LetterC);
            },
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.Equal(1, views[10]);
        Assert.Equal(0, views[30]);
        // Pairs each frame with the next and counts changes: 1, 1, 0, 0 has one. This catches a
        // camera that stepped several times and still ended at 0.
        Assert.Equal(1, views.Values.Zip(views.Values.Skip(1)).Count(p => p.First != p.Second));
    }

    private static Vector2 ButtonPixel(World world, Button button)
    {
        var camera = world.MainCamera!;
        // The aspect must match the window before projecting, or the click would land beside the
        // button.
        camera.Aspect = (float)Width / Height;
        var centre = button.GetComponent<RectLayout>()!.Rect.Center;
        var viewport = camera.WorldToViewportPoint(Canvas.Of(button.SceneObject)!.CanvasToWorld(centre));
        // Viewport Y points up and pixels count down: (0.5, 0.25) becomes (640, 540).
        return new Vector2(viewport.X * Width, (1 - viewport.Y) * Height);
    }
}
