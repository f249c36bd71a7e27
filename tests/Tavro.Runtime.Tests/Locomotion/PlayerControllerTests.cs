/*
 * Checks the keyboard controller by driving it with scripted keys in a stepped world, then reading
 * back the body, the camera and the controller's public state. Each test builds its own rig: the
 * floor's top is at y = 0 and the body starts at the origin facing +z, so z reads as distance
 * walked and y as height. Time moves through Frames and Press in steps of 1/60 s, which makes the
 * expected distances speed times frames over 60. Several tests run a few idle frames first, so
 * that the body has settled before anything is measured.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;

namespace Tavro.Runtime.Tests.Locomotion;

public sealed class PlayerControllerTests
{
    /// <summary>
    /// Passes on the configuration and the camera choice, not the mover choice, so the test without
    /// a mover builds its rig directly.
    /// </summary>
    private static LocomotionRig<TAVROPlayerController> Rig(Action<TAVROPlayerController>? configure = null, bool withCamera = true) =>
        new(configure, withCamera);

    [Theory]
    [InlineData(new[] { Key.W }, 3f)]
    [InlineData(new[] { Key.UpArrow }, 3f)]
    [InlineData(new[] { Key.W, Key.LeftShift }, 6f)]
    [InlineData(new[] { Key.W, Key.RightShift }, 6f)]
    [InlineData(new[] { Key.S }, -3f)]
    [InlineData(new[] { Key.W, Key.S }, -3f)] // backward wins
    [InlineData(new[] { Key.LeftShift }, 0f)]
    public void Walks_along_its_facing_at_the_chosen_speed(Key[] keys, float metresPerSecond)
    {
        var rig = Rig();
        rig.Frames(10);
        float z0 = rig.Position.Z;
        // 60 frames are one second, so the distance covered equals the speed: W alone gives 3 m, W
        // with Shift 6 m.
        rig.Frames(60, keys);
        Assert.Equal(metresPerSecond, rig.Position.Z - z0, 1);
        Assert.InRange(rig.Position.Y, -0.01f, 0.05f);
    }

    [Fact]
    public void Shift_alone_in_the_air_does_not_move_the_body_along_but_it_still_falls()
    {
        var rig = Rig();
        rig.Body.Transform.Position = new Vector3(0, 2, 0);
        // A third of a second of falling at 20 m/s² is about 1.1 m, which takes the body from y =
        // 2 to well under 1.5.
        rig.Frames(20, Key.LeftShift);
        Assert.Equal(0f, rig.Position.Z, 4);
        Assert.True(rig.Position.Y < 1.5f, $"fell, y = {rig.Position.Y}");
    }

    [Theory]
    [InlineData(Key.D, 120f)]
    [InlineData(Key.RightArrow, 120f)]
    [InlineData(Key.A, 240f)]
    [InlineData(Key.LeftArrow, 240f)]
    public void Turns_on_its_own_axis_and_walks_the_new_way(Key turn, float yaw)
    {
        var rig = Rig();
        // One second of turning at 120° a second; a left turn of −120° reads back as 240°.
        rig.Frames(60, turn);
        Assert.Equal(yaw, rig.Body.Transform.EulerAngles.Y, 0);
        rig.Frames(60, Key.W);
        // Turning leaves the body at the origin, so its position after the walk is the
        // displacement itself.
        var heading = Vector3.Normalize(rig.Position with { Y = 0 });
        Assert.True(Vector3.Distance(heading, rig.Body.Transform.Forward) < 0.05f, $"walked along the new facing, {heading}");
    }

    [Fact]
    public void Both_turn_keys_cancel()
    {
        var rig = Rig();
        rig.Frames(30, Key.A, Key.D);
        Assert.Equal(0f, Rotations.Angle(rig.Body.Transform.Forward, Vector3.UnitZ), 2);
    }

    [Fact]
    public void Standing_still_keeps_a_small_downward_speed()
    {
        var rig = Rig();
        rig.Frames(30);
        // Standing on the ground holds the speed at −2 plus one frame of gravity, about −2.333,
        // instead of letting it grow for all 30 frames.
        Assert.Equal(-2f + -20f / 60f, rig.Controller.verticalVelocity, 4);
        Assert.True(rig.Mover.IsGrounded);
    }

    [Fact]
    public void Space_jumps_from_the_ground_about_the_jump_height_and_not_in_the_air()
    {
        var rig = Rig();
        rig.Frames(10);
        rig.Press(Key.Space);
        // Take-off speed is √(2 · 3 · 20) = √120 ≈ 10.95 for a 3 m jump, and the same frame
        // already takes off 20/60, leaving about 10.62.
        Assert.Equal(MathF.Sqrt(120f) - 20f / 60f, rig.Controller.verticalVelocity, 3);
        float peak = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Frames(1);
            peak = MathF.Max(peak, rig.Position.Y);
        }
        Assert.InRange(peak, 2.7f, 3.2f);
        // Thirty frames of gravity cost 10 m/s, so about 0.6 m/s upward is left and the body is
        // still in the air for the second press.
        float vBefore = rig.Controller.verticalVelocity;
        rig.Press(Key.Space); // in the air: only gravity acts
        Assert.Equal(vBefore - 20f / 60f, rig.Controller.verticalVelocity, 3);
    }

    [Fact]
    public void Climbs_a_marked_wall_at_its_speed_and_steps_over_the_top()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.4f, height: 3f, climbSpeed: 2f);
        rig.Frames(5);
        rig.Frames(1, Key.W); // within 1.5 m of the wall already: climbing starts this frame
        Assert.True(rig.Controller.isClimbing);
        Assert.Equal(2f, rig.Controller.currentClimbSpeed);
        float y0 = rig.Position.Y;
        rig.Frames(30, Key.W);
        Assert.Equal(1f, rig.Position.Y - y0, 1); // 2 m/s for half a second
        Assert.Equal(0f, rig.Controller.verticalVelocity);

        // Up until the ray passes over the top, then one climb-over step.
        var beforeLast = rig.Position;
        // The probe looks from 1 m above the body's origin, so it clears the 3 m wall at about y =
        // 2. At 2 m/s that is some 60 frames from the floor; the bound of 120 only ends the loop
        // if climbing does not.
        for (int i = 0; i < 120 && rig.Controller.isClimbing; i++)
        {
            beforeLast = rig.Position;
            rig.Frames(1, Key.W);
        }
        Assert.False(rig.Controller.isClimbing);
        // The whole step in that one frame, plus that frame's walking move (3 m/s forward, no vertical speed).
        var step = rig.Position - beforeLast;
        Assert.Equal(1.75f, step.Y, 2);
        Assert.Equal(2f + 3f / 60f, step.Z, 2);
        Assert.True(rig.Position.Z > 1.9f, $"stepped over onto the top, z = {rig.Position.Z}");
        // The step ends at about y = 3.75, and half a second is ample for the fall back onto the
        // wall's top at y = 3.
        rig.Frames(30);
        Assert.InRange(rig.Position.Y, 2.99f, 3.05f);
    }

    [Fact]
    public void Hangs_without_keys_and_climbs_down_with_S()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.5f, height: 4f);
        rig.Frames(5);
        rig.Frames(20, Key.W);
        var hanging = rig.Position;
        rig.Frames(30);
        // Exact equality: without keys, neither gravity nor drift may move a climbing body.
        Assert.Equal(hanging, rig.Position);
        rig.Frames(10, Key.S);
        Assert.Equal(hanging.Y - 0.5f, rig.Position.Y, 2);
        // On the wall W and S cancel, unlike on the ground, where S wins, so the height stays 0.5
        // m (ten frames at 3 m/s) below the hanging point.
        rig.Frames(10, Key.W, Key.S);
        Assert.Equal(hanging.Y - 0.5f, rig.Position.Y, 2);
    }

    [Theory]
    [InlineData(1.2f, 90f, 60f, true)]
    [InlineData(1.2f, 60f, 60f, true)]
    [InlineData(1.2f, 59f, 60f, false)]
    [InlineData(1.2f, 45f, 60f, false)]
    [InlineData(1.2f, 45f, 40f, true)]
    [InlineData(1.2f, 120f, 60f, true)]  // an overhang
    [InlineData(1.45f, 90f, 60f, true)]  // just inside the probe's 1.5 m
    [InlineData(1.6f, 90f, 60f, false)]  // just beyond it
    public void Climbs_only_faces_within_the_probe_and_at_least_the_marker_angle_from_up(float faceZ, float faceAngle, float minClimbAngle, bool climbs)
    {
        var rig = Rig();
        rig.Wall(faceZ: faceZ, height: 6f, faceAngle: faceAngle, minClimbAngle: minClimbAngle);
        rig.Frames(5);
        // No key is held: a suitable face in reach is enough to start climbing. The angle limit is
        // inclusive, so 60° against 60° climbs and 59° does not.
        rig.Frames(1);
        Assert.Equal(climbs, rig.Controller.isClimbing);
    }

    [Fact]
    public void An_unmarked_wall_or_a_marker_on_the_parent_is_not_climbable()
    {
        var rig = Rig();
        var wall = rig.Wall(faceZ: 1.2f, marked: false);
        var parent = rig.World.CreateObject("Parent");
        // The ray meets the wall's own collider, and a marker further up the hierarchy does not
        // count for it.
        parent.AddComponent<TAVROClimbable>();
        wall.Transform.SetParent(parent.Transform);
        rig.Frames(5, Key.W);
        Assert.False(rig.Controller.isClimbing);
    }

    [Fact]
    public void A_disabled_marker_still_marks()
    {
        var rig = Rig();
        // The marker's presence decides, not its Enabled flag.
        rig.Wall(faceZ: 1.2f).GetComponent<TAVROClimbable>()!.Enabled = false;
        rig.Frames(2);
        Assert.True(rig.Controller.isClimbing);
    }

    [Fact]
    public void Turning_away_while_climbing_ends_it_with_a_climb_over_along_the_new_facing()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.2f, height: 8f);
        rig.Frames(2, Key.W);
        Assert.True(rig.Controller.isClimbing);
        var before = rig.Position;
        // No walking key is held, so walking cannot account for the distance gained along +x.
        rig.Frames(45, Key.D); // 90 degrees: now facing +x
        Assert.False(rig.Controller.isClimbing);
        Assert.True(rig.Position.X - before.X > 1.5f, $"climb-over went along +x: {rig.Position}");
    }

    [Fact]
    public void Space_while_climbing_jumps_off_back_without_a_climb_over_or_camera_toggle()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.2f, height: 8f);
        rig.Frames(2, Key.W);
        var before = rig.Position;
        rig.Keys.Press(Key.C);
        rig.Press(Key.Space);
        Assert.False(rig.Controller.isClimbing);
        Assert.False(rig.Controller.firstPerson, "the camera key is not read in the jump-off frame");
        // Exactly √200 ≈ 14.14: unlike a jump from the ground, no gravity is taken off in the
        // take-off frame. The 2 m push back is also complete within that frame.
        Assert.Equal(MathF.Sqrt(200f), rig.Controller.verticalVelocity, 3);
        Assert.Equal(before.Z - 2f, rig.Position.Z, 2);
        var afterJump = rig.Position;
        rig.Frames(1);
        Assert.True(rig.Position.Z <= afterJump.Z + 1e-3f, "no climb-over follows");
        Assert.True(rig.Position.Y > afterJump.Y, "rises");
    }

    [Fact]
    public void The_camera_starts_third_person_and_the_key_toggles_the_pose()
    {
        var rig = Rig();
        rig.Frames(1);
        Assert.Equal(new Vector3(0, 1.5f, -5), rig.Camera.LocalPosition);
        Assert.Equal(8f, rig.Camera.LocalEulerAngles.X, 3);
        rig.Press(Key.C);
        Assert.True(rig.Controller.firstPerson);
        Assert.Equal(new Vector3(0, 0.4f, -3), rig.Camera.LocalPosition);
        rig.Press(Key.C);
        Assert.Equal(new Vector3(0, 1.5f, -5), rig.Camera.LocalPosition);
    }

    [Fact]
    public void Without_a_camera_the_key_only_flips_the_flag()
    {
        var rig = Rig(withCamera: false);
        rig.Frames(1, Key.W);
        rig.Press(Key.C);
        Assert.True(rig.Controller.firstPerson);
        // The rig still creates the camera object but does not hand it to the controller, so an
        // untouched local position shows that nothing posed it.
        Assert.Equal(Vector3.Zero, rig.Camera.LocalPosition);
        Assert.True(rig.Position.Z > 0.04f, "still walks");
    }

    [Fact]
    public void Disabled_the_body_hangs_where_it_is()
    {
        var rig = Rig();
        rig.Frames(10);
        rig.Press(Key.Space);
        rig.Frames(5);
        // Switched off in mid-jump, so gravity has to stop along with the walking for the body to
        // stay put.
        rig.Controller.Enabled = false;
        var there = rig.Position;
        rig.Frames(30, Key.W);
        Assert.Equal(there, rig.Position);
        rig.Controller.Enabled = true;
        rig.Frames(5, Key.W);
        Assert.NotEqual(there, rig.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    public void A_gravity_of_zero_or_more_gives_no_take_off_and_no_NaN(float gravity)
    {
        var rig = Rig(c => c.gravity = gravity);
        rig.Frames(10, Key.W);
        // With gravity 5, √(−2 · height · gravity) is the root of a negative number, and a NaN
        // speed would spread into the position on the next move.
        rig.Press(Key.Space);
        rig.Frames(10, Key.W);
        Assert.True(float.IsFinite(rig.Controller.verticalVelocity));
        Assert.True(float.IsFinite(rig.Position.Y) && rig.Position.Z > 0.5f, "keeps moving");
    }

    [Fact]
    public void Without_a_mover_it_turns_but_does_not_move()
    {
        var rig = new LocomotionRig<TAVROPlayerController>(withMover: false);
        // Turning acts on the transform and needs no mover, so 30 frames still give 60°. The
        // missing mover must not be reported in the log either.
        rig.Frames(30, Key.W, Key.D);
        Assert.Equal(Vector3.Zero, rig.Position);
        Assert.Equal(60f, rig.Body.Transform.EulerAngles.Y, 0);
        Assert.Empty(rig.World.Log.Entries);
    }
}
