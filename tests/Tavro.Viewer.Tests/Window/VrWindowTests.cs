/*
 * Runs the museum scene in VR mode in a real window. One test scripts the head and right-hand
 * poses, clicks a sign's button with the controller's ray and looks for the ray's dot in a
 * screenshot. The other moves the X pointer and taps a key, so that input travels through the
 * window to the simulator. Both pass a world to WindowApp.Run, act by frame number in AfterFrame,
 * and assert after the run returns.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Engine.XR;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

[Collection("Window")]
public sealed class VrWindowTests(VirtualDisplay display)
{
    private const int Width = 1280, Height = 720;

    [Fact]
    public void In_vr_the_window_shows_both_hands_and_the_right_ray_clicks_the_hall_sign()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        world.XR.SetAll(true);
        new SceneLoader(world).LoadFile(DemoScene.FindFile("scenes/demo/museum.json")!);
        var desktop = new DesktopInput();
        world.Input.AddSource(new VrSimulatorInput(desktop, world));
        // The simulator gives no head pose until the mouse moves, which leaves the scripted poses
        // to drive the rig.
        var script = new ScriptedInput();
        world.Input.AddSource(script);

        var lamp = world.FindByPath("/Museum/Hall/Lamp")!.GetComponent<Light>()!;
        // Remembered because the test asks only that the click flips the lamp, whichever state the
        // scene starts it in.
        bool lampWasOn = lamp.Enabled;
        var button = world.FindByPath("/Museum/Hall/Sign/Button")!.GetComponent<Button>()!;
        var target = Canvas.Of(button.SceneObject)!.CanvasToWorld(button.GetComponent<RectLayout>()!.Rect.Center);
        var offset = world.FindByPath("/VR Rig/Camera Offset")!.Transform;
        var head = world.FindByPath("/VR Rig/Camera Offset/Main Camera")!.Transform;
        var right = world.FindByPath("/VR Rig/Camera Offset/Right Controller")!;
        var left = world.FindByPath("/VR Rig/Camera Offset/Left Controller")!.Transform;
        // Look towards the sign, a little to its left so both hands stay in view, and point the right hand at the button.
        script.SetPose(XRControls.Head, new Pose(Vector3.Zero, Aim(offset, head.Position, target + new Vector3(-1.2f, -0.6f, 0))));
        // Poses are relative to Camera Offset, so passing the local position back keeps the hand
        // in place and only turns it.
        script.SetPose(XRControls.Right, new Pose(right.Transform.LocalPosition, Aim(offset, right.Transform.Position, target)));
        var ray = right.GetComponent<XRRayPointer>()!;
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-vr-{Guid.NewGuid():N}.png");
        // Overwritten after each frame, so they end up with the last frame's values. If the ray
        // hits nothing, dot is (0, 0, 0) and fails the Z > 0 check below.
        Vector3 dot = default, leftAt = default, rightAt = default;

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 40,
            ScreenshotPath = shot,
            VSync = false,
            Input = desktop,
            AfterFrame = f =>
            {
                // The trigger goes down and comes up over the button: a click.
                if (f.Number == 10) script.SetControl("vr.right.trigger", true);
                // Set after frames 10 and 12, the changes are first seen by frames 11 and 13, so
                // the trigger is held for two frames.
                if (f.Number == 12) script.SetControl("vr.right.trigger", false);
                var camera = world.MainCamera!;
                dot = ray.HitPoint is { } h ? camera.WorldToViewportPoint(h) : default;
                leftAt = camera.WorldToViewportPoint(left.Position);
                rightAt = camera.WorldToViewportPoint(right.Transform.Position);
            },
        });

        try
        {
            Assert.Equal(WindowApp.Ok, code);
            Assert.Same(button, ray.UiHit?.Selectable);
            Assert.NotEqual(lampWasOn, lamp.Enabled);
            foreach (var (name, v) in new[] { ("left hand", leftAt), ("right hand", rightAt), ("ray's dot", dot) })
                Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"the {name} is in view ({v})");
            var c = PixelAt(shot, dot);
            // Green must be bright and also stand out: (120, 220, 150) passes, while white fails
            // because 255 is not above 255 + 60.
            Assert.True(c.G > 200 && c.G > c.R + 60 && c.G > c.B + 40, $"the dot over the panel is drawn green where the ray hits: {c.R} {c.G} {c.B}");
        }
        finally { File.Delete(shot); }
    }

    /// <summary>The local rotation, under <paramref name="offset"/>, that points forward from <paramref name="from"/> at <paramref name="to"/>.</summary>
    private static Quaternion Aim(Tavro.Engine.Scene.Transform offset, Vector3 from, Vector3 to)
    {
        // The inverse of the parent's rotation turns the world direction into the parent's space,
        // since the result is used as a local rotation. The two points must differ, or normalizing
        // gives NaN.
        var local = Vector3.Transform(Vector3.Normalize(to - from), Quaternion.Inverse(offset.Rotation));
        return Rotations.LookRotation(local);
    }

    /// <summary>
    /// Viewport Y grows upwards but image rows run down, hence 1 - Y. In a 1280 x 720 image (0.5,
    /// 0.25) becomes column 640, row 540, index 691840. The pointer has no bounds check, so the
    /// caller first asserts that X and Y lie strictly between 0 and 1.
    /// </summary>
    private static unsafe Raylib_cs.Color PixelAt(string path, Vector3 viewport)
    {
        Assert.True(File.Exists(path), $"{path} was written");
        var image = Raylib.LoadImage(path);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            int x = (int)(viewport.X * image.Width), y = (int)((1 - viewport.Y) * image.Height);
            var c = colors[y * image.Width + x];
            Raylib.UnloadImageColors(colors);
            return c;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void In_vr_moving_the_real_mouse_turns_the_head_and_the_2_key_hands_the_mouse_to_the_right_controller()
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        world.XR.SetAll(true);
        new SceneLoader(world).LoadFile(DemoScene.FindFile("scenes/demo/museum.json")!);
        var desktop = new DesktopInput();
        var simulator = new VrSimulatorInput(desktop, world);
        world.Input.AddSource(simulator);
        var head = world.FindByPath("/VR Rig/Camera Offset/Main Camera")!.Transform;
        using var x = new XTestInput();
        // NaN makes the later comparison with 0 fail if frame 8 never runs.
        float yawBefore = float.NaN;

        int code = WindowApp.Run(world, world.Step, new WindowOptions
        {
            Width = Width,
            Height = Height,
            Frames = 45,
            VSync = false,
            Input = desktop,
            AfterFrame = f =>
            {
                // XTEST takes screen coordinates, so the window's position is added: a window at
                // (100, 50) has its centre at (740, 410).
                var at = Raylib.GetWindowPosition();
                int cx = (int)at.X + Width / 2, cy = (int)at.Y + Height / 2;
                // Puts the pointer in a known place before the yaw is read at frame 8; this first
                // jump must not turn the head.
                if (f.Number == 3) x.MoveTo(cx, cy);
                if (f.Number == 8) yawBefore = head.LocalEulerAngles.Y;
                // The mouse goes right a little each frame: the head turns right.
                if (f.Number is >= 10 and < 25) x.MoveTo(cx + 20 + (int)(f.Number % 2), cy);
                if (f.Number == 30) x.Tap(0x32);   // the 2 key
            },
        });

        Assert.Equal(WindowApp.Ok, code);
        Assert.Equal(0f, yawBefore, 3);
        // A turn to the left would wrap to just under 360, for example -5 to 355, and fall outside
        // the range.
        Assert.InRange(Rotations.Wrap360(head.LocalEulerAngles.Y), 2f, 90f);
        Assert.Equal(TrackedDevice.RightController, simulator.Selected);
    }
}
