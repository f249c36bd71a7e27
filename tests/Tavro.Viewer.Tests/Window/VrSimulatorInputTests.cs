/*
 * Drives the VR simulator with injected desktop events, without opening a window, and checks the
 * controls and poses it produces. The constructor builds a small rig and registers the simulator
 * as an input source of the world. Each test then injects keys, buttons or mouse movement, calls
 * Frame, and reads the outcome from world.Input or from the tracked right hand.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;
using Tavro.Viewer.Window.Events;

namespace Tavro.Viewer.Tests.Window;

public sealed class VrSimulatorInputTests
{
    private readonly World world = TestWorlds.Create();
    private readonly DesktopInput desktop = new();
    private readonly VrSimulatorInput simulator;
    private readonly Tavro.Engine.Scene.Transform right;

    public VrSimulatorInputTests()
    {
        var offset = world.CreateObject("Camera Offset");
        world.CreateObject("Main Camera", offset.Transform).AddComponent<TrackedPoseDriver>();
        var r = world.CreateObject("Right Controller", offset.Transform);
        r.Transform.LocalPosition = new Vector3(0.2f, -0.3f, 0.45f);
        r.AddComponent<TrackedPoseDriver>().Device = TrackedDevice.RightController;
        right = r.Transform;
        simulator = new VrSimulatorInput(desktop, world);
        world.Input.AddSource(simulator);
    }

    private void Key(KeyboardKey key, bool down) => desktop.Inject(new WindowEvent(down ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, (int)key, Vector2.Zero));

    private void Button(MouseButton button, bool down) => desktop.Inject(new WindowEvent(down ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, (int)button, Vector2.Zero));

    /// <summary>
    /// Step comes first so the world sees the events injected since the last frame; only then does
    /// BeginFrame move the desktop input on.
    /// </summary>
    private void Frame()
    {
        world.Step(1f / 60f);
        desktop.BeginFrame();
    }

    [Fact]
    public void Keys_and_buttons_become_the_controllers_sticks_and_buttons()
    {
        Key(KeyboardKey.W, true);
        Key(KeyboardKey.D, true);
        Key(KeyboardKey.LeftShift, true);
        Key(KeyboardKey.Space, true);
        Button(MouseButton.Left, true);
        Frame();
        var input = world.Input;
        var stick = input.ReadControl2("vr.left.stick");
        // W and D together would make (1, 1), of length about 1.414, so a length of 1 shows that
        // the diagonal is scaled back.
        Assert.Equal(1f, stick.Length(), 4);
        Assert.True(stick.X > 0 && stick.Y > 0, "W and D push the left stick forward and right");
        Assert.True(input.IsControlPressed("vr.left.grip"), "Shift is the left grip (run)");
        Assert.True(input.IsControlPressed("vr.right.primary"), "Space is the right primary (jump)");
        Assert.True(input.IsControlPressed("vr.right.trigger"), "the left button pulls the right trigger while the head is selected");
        Assert.False(input.IsControlPressed("vr.left.trigger"));
    }

    [Fact]
    public void The_scene_pose_stays_until_the_mouse_moves_then_the_head_turns_and_a_selected_hand_aims_alone()
    {
        Frame();
        Assert.Equal(new Vector3(0.2f, -0.3f, 0.45f), right.LocalPosition);
        // With no head pose reported, the pose drivers leave the rig as the scene placed it.
        Assert.False(world.Input.TryGetPose(XRControls.Head, out _));

        simulator.Nudge(new Vector2(300, 0));   // 45 degrees to the right
        Frame();
        Assert.True(world.Input.TryGetPose(XRControls.Head, out var head));
        Assert.Equal(45f, Rotations.ToEuler(head.Rotation).Y, 2);
        Assert.Equal(45f, right.LocalEulerAngles.Y, 2);   // the hand aims where the head looks

        // The key is down for one frame and released afterwards, so the press near the end of the
        // test counts as a new one.
        Key(KeyboardKey.Two, true);
        Frame();
        Key(KeyboardKey.Two, false);
        Assert.Equal(TrackedDevice.RightController, simulator.Selected);
        simulator.Nudge(new Vector2(-600, 0));
        Frame();
        // 300 units gave 45 degrees, so -600 gives -90, and 45 - 90 = -45 reads as 315.
        Assert.Equal(315f, right.LocalEulerAngles.Y, 2);
        Assert.True(world.Input.TryGetPose(XRControls.Head, out head));
        Assert.Equal(45f, Rotations.ToEuler(head.Rotation).Y, 2);   // the head stayed

        Button(MouseButton.Left, true);
        Frame();
        Assert.True(world.Input.IsControlPressed("vr.right.trigger"));
        // A second press of 2 gives the mouse back to the head.
        Key(KeyboardKey.Two, true);
        Frame();
        Assert.Equal(TrackedDevice.Head, simulator.Selected);
    }
}
