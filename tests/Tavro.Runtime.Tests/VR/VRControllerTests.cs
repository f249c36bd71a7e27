/*
 * Checks the VR character controller on a simulated rig: walking, running, jumping, climbing and
 * handing its speed to a move component, and at the end the simpler TAVROJumpTest. Tests set
 * sticks, grips and buttons on the device, step frames and compare positions and vertical speed
 * with values worked out from gravity, speed and frame time. Many results hang on a single frame,
 * such as a take-off or the step over a wall, so the number of frames stepped is part of what is
 * tested.
 */
using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Runtime.Tests.VR;

public sealed class VRControllerTests
{
    private const float Gravity = -9.81f;

    [Theory]
    [InlineData(false, 0f, 0f, 3f)]    // walk, looking north
    [InlineData(true, 0f, 0f, 6f)]     // run with the left grip held
    [InlineData(false, 90f, 3f, 0f)]   // forward is where the head looks: east
    [InlineData(true, 180f, 0f, -6f)]
    public void The_stick_walks_at_the_walk_or_run_speed_along_the_head_yaw(bool run, float yaw, float east, float north)
    {
        var rig = new VrRig();
        rig.Look(yaw, pitch: 30f);   // pitch does not slow the walk
        rig.Device.Left.Grip = run;
        rig.Device.Left.Stick = new Vector2(0, 1);
        // The distance is measured from after the first frame, so start-up and settling on the
        // ground do not count. The 60 frames that follow make one second, so metres moved equal
        // the speed.
        rig.Frames(1);
        var from = rig.Position;
        rig.Frames(60);
        var moved = rig.Position - from;
        Assert.Equal(east, moved.X, 1);
        Assert.Equal(north, moved.Z, 1);
        Assert.Equal(run ? 6f : 3f, rig.Move.moveSpeed);
    }

    [Fact]
    public void Standing_on_the_ground_the_vertical_speed_stays_at_the_ground_stick()
    {
        var rig = new VrRig();
        rig.Frames(30);
        // On the ground the speed is set back to -2 and then gets one frame of gravity: about
        // -2.16 at 60 frames a second. Without the reset, 30 frames would have added up to about
        // -4.9.
        Assert.Equal(-2f + Gravity * VrRig.Dt, rig.Controller.VerticalVelocity, 4);
        Assert.InRange(rig.Position.Y, -0.01f, 0.03f);
    }

    [Fact]
    public void A_jump_starts_only_on_the_frame_the_button_goes_down_and_only_on_the_ground()
    {
        var rig = new VrRig();
        rig.Device.Right.Primary = true;
        rig.Frames(1);
        // The take-off frame already includes gravity: 5 - 0.1635, about 4.84.
        Assert.Equal(5f + Gravity * VrRig.Dt, rig.Controller.VerticalVelocity, 4);
        // Held: no second take-off while rising or landing.
        float peak = 0f;
        // The flight takes about 1.02 s and the loop 1.5 s. A second take-off on landing would be
        // near its top at the end, so the height check after the loop would catch it.
        for (int i = 0; i < 90; i++)
        {
            rig.Frames(1);
            peak = MathF.Max(peak, rig.Position.Y);
        }
        Assert.InRange(peak, 1.1f, 1.35f);    // v^2 / 2g = 1.27 m
        Assert.InRange(rig.Position.Y, -0.01f, 0.03f);
        // A frame with the button up is needed first, because only a change from up to down counts
        // as a press.
        rig.Device.Right.Primary = false;
        rig.Frames(1);
        rig.Tap(on => rig.Device.Right.Primary = on);
        Assert.True(rig.Controller.VerticalVelocity > 4f, "a new press jumps again");
    }

    [Fact]
    public void Climbing_a_marked_wall_switches_the_walk_off_moves_with_the_stick_and_feels_no_gravity()
    {
        var rig = new VrRig();
        rig.Wall(faceZ: 1f, height: 6f, climbSpeed: 2f);
        rig.Frames(1);
        Assert.True(rig.Controller.IsClimbing);
        Assert.False(rig.Move.Enabled, "the move component is off while climbing");
        float y = rig.Position.Y;
        // Half a second of free fall would be more than a metre, so an unchanged height shows that
        // gravity is off.
        rig.Frames(30);
        Assert.Equal(y, rig.Position.Y, 3);   // hangs: no gravity
        // The grip asks for running, but the climb keeps the wall's speed: 60 frames at 2 m/s give
        // 2 m, and 30 frames downwards take 1 m off again.
        rig.Device.Left.Grip = true;
        rig.Device.Left.Stick = new Vector2(0.8f, 1f);
        rig.Frames(60);
        Assert.Equal(y + 2f, rig.Position.Y, 1);
        Assert.Equal(0f, rig.Position.X, 3);  // sideways stick does not walk while climbing
        Assert.Equal(6f, rig.Move.moveSpeed);  // the run speed is still handed over
        rig.Device.Left.Stick = new Vector2(0, -1f);
        rig.Frames(30);
        Assert.Equal(y + 1f, rig.Position.Y, 1);
    }

    [Fact]
    public void Turning_the_head_away_while_climbing_makes_one_climb_over_step()
    {
        var rig = new VrRig();
        rig.Wall(faceZ: 1f, height: 6f);
        rig.Frames(1);
        Assert.True(rig.Controller.IsClimbing);
        var before = rig.Position;
        rig.Look(180f);
        // The climb ends and the whole step is made within this one frame, so the distance is
        // measured right after it.
        rig.Frames(1);
        Assert.False(rig.Controller.IsClimbing);
        Assert.True(rig.Move.Enabled);
        var step = rig.Position - before;
        Assert.Equal(-1.5f, step.Z, 1);   // 1.5 m along the camera's forward (south now)
        Assert.InRange(step.Y, 1.8f, 2.05f); // the rig's 2 m up, less one frame of gravity
    }

    [Fact]
    public void Climbing_to_the_top_steps_over_onto_the_wall()
    {
        var rig = new VrRig();
        rig.Wall(faceZ: 1f, height: 2.5f);   // 4 m deep: its top spans z 1..5
        rig.Device.Left.Stick = new Vector2(0, 1);
        bool climbed = false;
        // Stops at the first frame that is no longer a climb after one has begun. Testing climbed
        // as well keeps the loop from ending before the rig has taken hold, and 120 frames bound
        // it.
        for (int i = 0; i < 120 && !(climbed && !rig.Controller.IsClimbing); i++)
        {
            rig.Frames(1);
            climbed |= rig.Controller.IsClimbing;
        }
        Assert.True(climbed);
        // Gives the rig time to land after the step, so the height can be compared with the wall's
        // top at 2.5 m.
        rig.Frames(30);
        Assert.InRange(rig.Position.Y, 2.45f, 2.6f);
        Assert.InRange(rig.Position.Z, 1.2f, 5f);
    }

    [Fact]
    public void Jumping_off_the_wall_pushes_back_half_a_metre_at_once_and_rises_from_the_next_frame()
    {
        var rig = new VrRig();
        rig.Wall(faceZ: 1f, height: 6f);
        rig.Frames(1);
        rig.Device.Left.Stick = new Vector2(0, 1);
        rig.Frames(30);
        rig.Device.Left.Stick = Vector2.Zero;
        var before = rig.Position;
        rig.Device.Right.Primary = true;
        rig.Frames(1);
        Assert.False(rig.Controller.IsClimbing);
        // The full 5 without a frame of gravity, unlike a jump from the ground, and the height has
        // not changed yet either: this frame only pushes back.
        Assert.Equal(5f, rig.Controller.VerticalVelocity, 4);
        Assert.Equal(before.Z - 0.5f, rig.Position.Z, 3);
        Assert.Equal(before.Y, rig.Position.Y, 3);
        rig.Look(180f);   // away from the wall, so climbing does not start again
        rig.Frames(1);
        Assert.True(rig.Position.Y > before.Y, "rises with the jump force from the next frame");
        Assert.Equal(before.Z - 0.5f, rig.Position.Z, 3);   // no climb-over step after a jump off
    }

    [Theory]
    [InlineData(90f, false, true)]
    [InlineData(60f, false, true)]    // exactly the marker's 60 degrees counts
    [InlineData(45f, false, false)]
    [InlineData(90f, true, false)]    // marker on the parent, not the collider's own object
    public void What_can_be_climbed(float faceAngle, bool markParent, bool climbs)
    {
        var rig = new VrRig();
        rig.Wall(faceZ: 1f, height: 6f, faceAngle: faceAngle, markParent: markParent);
        rig.Frames(1);
        Assert.Equal(climbs, rig.Controller.IsClimbing);
    }

    [Fact]
    public void Without_a_move_action_the_rig_stays_on_the_wall_and_does_not_move()
    {
        var rig = new VrRig();
        // Without the action the controller does nothing at all once it hangs on the wall: the
        // jump button does not release it and gravity does not pull it down.
        rig.Controller.moveAction = null;
        rig.Wall(faceZ: 1f, height: 6f);
        rig.Frames(1);
        var before = rig.Position;
        rig.Device.Left.Stick = new Vector2(0, 1);
        rig.Device.Right.Primary = true;
        rig.Frames(20);
        Assert.True(rig.Controller.IsClimbing);
        Assert.Equal(before, rig.Position);
    }

    /// <summary>
    /// Offers moveSpeed as a property on an unrelated type, so the controller can reach it only by
    /// its name.
    /// </summary>
    private sealed class SpeedProperty : Behaviour
    {
        public float moveSpeed { get; set; } = 1f;
    }

    /// <summary>
    /// Has no speed member at all; handing over the speed must then be skipped without an error.
    /// </summary>
    private sealed class NoSpeed : Behaviour;

    [Fact]
    public void A_move_component_of_another_kind_gets_its_speed_by_name_or_keeps_its_own()
    {
        var rig = new VrRig();
        var other = rig.World.CreateObject("Other Move").AddComponent<SpeedProperty>();
        rig.Controller.moveProvider = other;
        rig.Frames(1);
        // The walk speed of 3 replaces the component's own 1, since the grip is not held.
        Assert.Equal(3f, other.moveSpeed);
        var none = rig.World.CreateObject("No Speed").AddComponent<NoSpeed>();
        rig.Controller.moveProvider = none;
        rig.Frames(1);
        Assert.True(none.Enabled);
    }

    [Fact]
    public void The_jump_test_has_no_ground_check_so_its_speed_keeps_growing_and_it_jumps_in_the_air()
    {
        var world = TestWorlds.Create();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        var floor = world.CreateObject("Floor");
        // The box is 1 m high and centred at -0.5, so its top lies at y = 0, where the body
        // starts.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var body = world.CreateObject("Body");
        var jump = new TAVROJumpTest
        {
            controller = body.AddComponent<CharacterMover>(),
            jumpAction = Tavro.Engine.Input.InputActionReference.ForControl("vr.right.primary", world.Input),
        };
        body.AddComponent(jump);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        // The body stands on the floor the whole time, yet 60 frames of gravity add up to -9.81.
        Assert.Equal(60 * Gravity / 60f, jump.VerticalVelocity, 3);
        device.Right.Primary = true;
        world.Step(1f / 60f);
        // The jump replaces the gathered speed instead of adding to it: -9.81 becomes 5 and then
        // loses one frame of gravity.
        Assert.Equal(5f + Gravity / 60f, jump.VerticalVelocity, 4);
        device.Right.Primary = false;
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        Assert.True(body.Transform.Position.Y > 0.3f);
        device.Right.Primary = true;
        world.Step(1f / 60f);
        // Before this press the speed was still about 3.2 upwards. Adding the jump would give
        // about 8, so 4.84 shows that it is set afresh.
        Assert.Equal(5f + Gravity / 60f, jump.VerticalVelocity, 4);   // again, in mid-air
    }
}
