/*
 * Runs one scripted walk on both desktop controllers and expects the same figures from each. Walk
 * builds a rig for the controller type, sets its fields, plays the keys and returns what was
 * measured; the theory compares that with values worked out by hand from the settings. A field
 * that one controller failed to pass on would show up as a wrong distance, angle or take-off
 * speed.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Runtime.Locomotion;

namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>The two desktop controllers walk alike: each hands its own fields to the shared locomotion, and keeps the shared state.</summary>
public sealed class TwinControllerTests
{
    public static TheoryData<string> Twins => new() { nameof(TAVROPlayerController), nameof(TAVROAvatarPlayerController) };

    /// <summary>Turns 45° at 90°/s, walks 0.5 s at 2 m/s, runs 1 s at 5 m/s, then jumps 1.5 m under gravity −12.</summary>
    private static (Vector3 Moved, float Heading, float TakeOff, DesktopLocomotion Controller) Walk<T>(Action<T> settings) where T : DesktopLocomotion, new()
    {
        var rig = new LocomotionRig<T>(settings);
        rig.Frames(10);
        var start = rig.Position;
        rig.Frames(30, Key.D);
        rig.Frames(30, Key.W);
        rig.Frames(60, Key.W, Key.LeftShift);
        var moved = rig.Position - start;
        var heading = Rotations.Angle(rig.Body.Transform.Forward, Vector3.UnitZ);
        // Read before the jump, while the last running frame's state still stands.
        Assert.True(rig.Controller.IsMoving && rig.Controller.IsRunning && rig.Controller.IsGrounded);
        rig.Press(Key.Space);
        return (moved, heading, rig.Controller.verticalVelocity, rig.Controller);
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public void Each_twin_walks_turns_runs_and_jumps_by_its_own_fields(string twin)
    {
        // The theory passes names, so the generic type is chosen here; both branches must keep
        // identical settings.
        var (moved, heading, takeOff, controller) = twin == nameof(TAVROPlayerController)
            ? Walk<TAVROPlayerController>(c => (c.walkSpeed, c.runSpeed, c.rotationSpeed, c.jumpHeight, c.gravity) = (2f, 5f, 90f, 1.5f, -12f))
            : Walk<TAVROAvatarPlayerController>(c => (c.walkSpeed, c.runSpeed, c.rotationSpeed, c.jumpHeight, c.gravity) = (2f, 5f, 90f, 1.5f, -12f));

        Assert.Equal(45f, heading, 1);
        // 2 m/s for 0.5 s plus 5 m/s for 1 s is 6 m, split equally between x and z at 45°.
        Assert.Equal(6f, new Vector2(moved.X, moved.Z).Length(), 1);
        Assert.Equal(moved.X, moved.Z, 1);
        // √(2 · 1.5 · 12) = 6, less one frame of gravity, is 5.8.
        Assert.Equal(6f - 12f / 60f, takeOff, 3);
        Assert.True(controller.IsJumping);
    }
}
