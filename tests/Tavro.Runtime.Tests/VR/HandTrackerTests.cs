/*
 * Checks which transforms TAVROHandTracker picks as head and hands and what positions and
 * rotations it reads from them. The first test uses the full rig and moves the simulated device;
 * the others build bare worlds with only some of the named objects, to show what counts as a
 * detected headset. References are found by name or from the main camera in the first step and
 * then kept, and AutoAssign searches again on demand.
 */
using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Runtime.Tests.VR;

public sealed class HandTrackerTests
{
    [Fact]
    public void The_rigs_read_outs_follow_a_pose_change_of_head_and_hands()
    {
        var rig = new VrRig();
        var tracker = rig.Root.GetComponent<TAVROHandTracker>()!;
        Assert.True(tracker.vrDetected);
        Assert.Same(rig.Head, tracker.head);
        // Device poses are relative to the rig's camera offset, which lies 1.6 m up: head height
        // 0.1 becomes 1.7 and the right hand's -0.2 becomes 1.4. The rig's own position is added
        // in the checks because the body may settle on the ground.
        rig.Device.HeadPose = new Pose(new Vector3(0, 0.1f, 0), Rotations.FromEuler(10, 30, 0));
        rig.Device.Right.Pose = new Pose(new Vector3(0.3f, -0.2f, 0.5f), Rotations.FromEuler(0, 45, 0));
        rig.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 1.4f, 0.5f) + rig.Position, tracker.GetRightHandPosition()) < 1e-4f);
        Assert.Equal(45f, tracker.rightRotation.Y, 2);
        Assert.Equal(1.7f + rig.Position.Y, tracker.GetHeadPosition().Y, 4);
        Assert.Equal(new Vector3(10, 30, 0), Round(tracker.headRotation));
        // The left controller was never moved: it keeps the rig's own pose.
        Assert.True(Vector3.Distance(rig.Left.Position, tracker.GetLeftHandPosition()) < 1e-5f);
    }

    /// <summary>
    /// Angles read back from a rotation carry small float errors; at two decimals 29.9998 becomes
    /// 30 and an exact comparison works.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Fact]
    public void Only_a_right_controller_is_enough_and_the_left_fields_stay_zero()
    {
        var world = TestWorlds.Create();
        var right = world.CreateObject("Right Controller");
        right.Transform.Position = new Vector3(1, 2, 3);
        // Supplies the head, so the missing left controller is the only gap in this world.
        world.CreateObject("Camera").AddComponent<Camera>().IsMain = true;
        var tracker = world.CreateObject("Tracker").AddComponent<TAVROHandTracker>();
        world.Step(1 / 60f);
        Assert.True(tracker.vrDetected);
        Assert.Equal(new Vector3(1, 2, 3), tracker.GetRightHandPosition());
        Assert.Equal(Vector3.Zero, tracker.GetLeftHandPosition());
        Assert.Equal(Vector3.Zero, tracker.leftRotation);
    }

    [Fact]
    public void A_camera_without_controllers_is_taken_as_the_head_but_nothing_is_recorded()
    {
        var world = TestWorlds.Create();
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.6f, 0);
        camera.AddComponent<Camera>().IsMain = true;
        var tracker = world.CreateObject("Tracker").AddComponent<TAVROHandTracker>();
        world.Step(1 / 60f);
        Assert.Same(camera.Transform, tracker.head);
        Assert.False(tracker.vrDetected);
        // The camera stands at 1.6 m, so a zero here shows that poses are recorded only once a
        // controller was found, even though the head is already assigned.
        Assert.Equal(Vector3.Zero, tracker.GetHeadPosition());
    }

    [Fact]
    public void A_renamed_controller_is_kept_until_AutoAssign_and_a_failed_lookup_never_clears_a_reference()
    {
        var world = TestWorlds.Create();
        var left = world.CreateObject("Left Controller");
        var tracker = world.CreateObject("Tracker").AddComponent<TAVROHandTracker>();
        world.Step(1 / 60f);
        // Created under a different name and renamed below, so that after the swap only one object
        // is called "Left Controller".
        var other = world.CreateObject("Left Controller 2");
        left.Name = "Old Left";
        other.Name = "Left Controller";
        world.Step(1 / 60f);
        // The tracker holds the transform itself, so a new name on its object changes nothing
        // while the world steps.
        Assert.Same(left.Transform, tracker.leftHand);
        tracker.AutoAssign();
        Assert.Same(other.Transform, tracker.leftHand);
        other.Name = "Gone";
        // No object carries the name now, so the search finds nothing and the earlier reference
        // has to stay.
        tracker.AutoAssign();
        Assert.Same(other.Transform, tracker.leftHand);
    }
}
