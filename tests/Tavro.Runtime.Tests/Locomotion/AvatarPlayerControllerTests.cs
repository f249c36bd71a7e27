/*
 * Drives TAVROAvatarPlayerController through a LocomotionRig, which advances it frame by frame
 * with chosen keys held or pressed, and reads back its public state and the positions of camera
 * and body. The first tests cover the choice of camera view, the later ones moving, climbing and
 * jumping. Frame counts matter here, since several flags are expected to change one or more frames
 * after the key. Each test builds its own rig, so nothing carries over.
 */
using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Runtime.Tests.Locomotion;

public sealed class AvatarPlayerControllerTests
{
    /// <summary>
    /// The callback changes the controller's settings; without one the rig runs with the defaults.
    /// </summary>
    private static LocomotionRig<TAVROAvatarPlayerController> Rig(Action<TAVROAvatarPlayerController>? configure = null) => new(configure);

    /// <summary>
    /// Views differ only in z, so the camera's z alone tells which view is applied.
    /// </summary>
    private static TAVROCameraView View(float z) => new() { localPosition = new Vector3(0, 1, z) };

    [Theory]
    [InlineData(5, 1, -5f)]   // default views: clamped to 1, "Third Person"
    [InlineData(-3, 0, -3f)]  // clamped to 0, "First Person"
    [InlineData(1, 1, -5f)]
    public void Starts_in_the_clamped_view(int startIndex, int expectedIndex, float expectedZ)
    {
        var rig = Rig(c => c.startCameraIndex = startIndex);
        rig.Frames(1);
        Assert.Equal(expectedIndex, rig.Controller.currentCameraIndex);
        Assert.Equal(expectedZ, rig.Camera.LocalPosition.Z, 4);
    }

    [Fact]
    public void The_key_steps_through_three_views_wrapping()
    {
        var rig = Rig(c => c.cameraViews = [View(-10), View(-11), View(-12)]);
        rig.Frames(1);
        // No start index is set here, so the default one picks the second of the three views.
        Assert.Equal(-11f, rig.Camera.LocalPosition.Z);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Press(Key.C);
            seen.Add(rig.Camera.LocalPosition.Z);
        }
        // Starting from index 1, four presses visit 2, 0, 1 and 2, which takes in the wrap from
        // the last view to the first.
        Assert.Equal([-12f, -10f, -11f, -12f], seen);
    }

    [Fact]
    public void An_empty_view_list_applies_nothing_and_the_key_does_nothing()
    {
        var rig = Rig(c => { c.cameraViews = []; c.startCameraIndex = 3; });
        rig.Frames(1);
        rig.Press(Key.C);
        // The configured start index of 3 has no view to refer to and ends as 0, and the camera
        // keeps its zero position.
        Assert.Equal(0, rig.Controller.currentCameraIndex);
        Assert.Equal(Vector3.Zero, rig.Camera.LocalPosition);
    }

    [Fact]
    public void Without_a_camera_the_index_still_advances()
    {
        var rig = new LocomotionRig<TAVROAvatarPlayerController>(withCamera: false);
        rig.Frames(1);
        rig.Press(Key.C);
        // The default start is index 1 of two views, so one press wraps to 0 even though there is
        // no camera to move.
        Assert.Equal(0, rig.Controller.currentCameraIndex);
    }

    [Theory]
    [InlineData(new Key[0], false, false)]
    [InlineData(new[] { Key.LeftShift }, false, true)]
    [InlineData(new[] { Key.W }, true, false)]
    [InlineData(new[] { Key.S }, true, false)]
    [InlineData(new[] { Key.W, Key.S }, true, false)]
    [InlineData(new[] { Key.UpArrow, Key.RightShift }, true, true)]
    public void Moving_and_running_follow_the_keys(Key[] keys, bool moving, bool running)
    {
        var rig = Rig();
        // Idle frames come first, then three frames with the keys held, after which the flags are
        // read.
        rig.Frames(5);
        rig.Frames(3, keys);
        Assert.Equal(moving, rig.Controller.IsMoving);
        Assert.Equal(running, rig.Controller.IsRunning);
        Assert.True(rig.Controller.IsGrounded);
    }

    [Fact]
    public void Both_direction_keys_move_backward()
    {
        var rig = Rig();
        rig.Frames(30, Key.W, Key.S);
        // With W and S held together S wins, so the body must have moved more than one unit
        // towards negative z.
        Assert.True(rig.Position.Z < -1f);
        Assert.True(rig.Controller.IsMoving);
    }

    [Fact]
    public void Climbing_sets_the_direction_and_clears_moving()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.2f, height: 8f);
        rig.Frames(3, Key.W, Key.LeftShift);
        Assert.True(rig.Controller.IsClimbing);
        Assert.Equal(1f, rig.Controller.ClimbDirection);
        Assert.False(rig.Controller.IsMoving);
        // Shift is still held, but climbing keeps both the moving and the running flag off.
        Assert.False(rig.Controller.IsRunning);
        rig.Frames(1);
        Assert.Equal(0f, rig.Controller.ClimbDirection);
        rig.Frames(1, Key.S);
        Assert.Equal(-1f, rig.Controller.ClimbDirection);
        rig.Frames(1, Key.W, Key.S);
        // S wins over W on the wall too, as it does on the ground.
        Assert.Equal(-1f, rig.Controller.ClimbDirection);
    }

    [Fact]
    public void Jumping_off_a_wall_sets_jumping_until_landing_and_keeps_the_climb_direction()
    {
        var rig = Rig();
        rig.Wall(faceZ: 1.2f, height: 8f);
        rig.Frames(3, Key.W);
        rig.Press(Key.Space, Key.W);
        Assert.False(rig.Controller.IsClimbing);
        Assert.True(rig.Controller.IsJumping);
        rig.Frames(1);
        Assert.Equal(1f, rig.Controller.ClimbDirection); // written only while climbing
        // The frame limit keeps the test from hanging if the body never lands; the check after the
        // loop would then fail.
        for (int i = 0; i < 200 && !rig.Controller.IsGrounded; i++) rig.Frames(1);
        rig.Frames(1);
        Assert.False(rig.Controller.IsJumping);
    }

    [Fact]
    public void A_jump_that_catches_a_wall_stays_jumping_while_it_climbs()
    {
        var rig = Rig();
        rig.Wall(faceZ: 2.5f, height: 8f);
        rig.Frames(5);
        rig.Press(Key.Space, Key.W);
        // The wall stands farther away than in the other climbing tests, so it is reached during
        // the jump. Sixty frames bound the wait, and the assertion below reports a miss.
        for (int i = 0; i < 60 && !rig.Controller.IsClimbing; i++) rig.Frames(1, Key.W);
        Assert.True(rig.Controller.IsClimbing, "walked into the probe's reach in the air");
        Assert.False(rig.Controller.IsGrounded);
        rig.Frames(20, Key.W);
        Assert.True(rig.Controller.IsClimbing);
        Assert.True(rig.Controller.IsJumping, "only a grounded check clears it, and none runs while climbing");
    }

    [Fact]
    public void Grounded_is_still_true_in_the_take_off_frame()
    {
        var rig = Rig();
        rig.Frames(10);
        rig.Press(Key.Space);
        // The ground state belongs to the start of the frame, so take-off shows grounded and
        // jumping both true.
        Assert.True(rig.Controller.IsGrounded, "read before the frame's moves");
        Assert.True(rig.Controller.IsJumping);
        // The take-off speed moves the body in the next frame's walking move, which the frame after reads.
        rig.Frames(2);
        Assert.False(rig.Controller.IsGrounded);
        Assert.True(rig.Controller.IsJumping);
    }
}
