/*
 * Checks how TAVROGrabObject is taken, follows a hand and is let go, by key and by controller
 * trigger. Each test builds a GrabScene, adds grabbables and steps frames with chosen keys or
 * triggers, then reads the grabbed state, the active hand, the pose and whether collisions with
 * the player are ignored. Most tests step a frame before the first key press, so the object has
 * started up and looked for its player. The player stands at the origin, so an object's position
 * also gives its distance from the player.
 */
using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Tests.VR;

public sealed class GrabObjectTests
{
    [Theory]
    [InlineData(2f, true)]      // exactly grabDistance counts
    [InlineData(2.01f, false)]
    public void The_take_key_takes_the_object_within_grab_distance(float distance, bool taken)
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, distance));
        scene.Frames();
        scene.Press(Key.E);
        Assert.Equal(taken, grab.IsGrabbed());
        // Ignored collisions must go along with the grab in both rows: an object that was not
        // taken still collides with the player.
        Assert.Equal(taken, scene.IgnoresPlayer(grab));
    }

    [Fact]
    public void A_key_grab_follows_the_avatar_hand_with_its_offsets_until_the_leave_key()
    {
        var scene = new GrabScene();
        // The offsets differ from zero on purpose: 0.1 m along the hand's own forward axis and a
        // quarter turn, applied in the hand's space.
        var grab = scene.Grabbable(new Vector3(0, 0, 1), g => { g.positionOffset = new Vector3(0, 0, 0.1f); g.rotationOffset = new Vector3(0, 90, 0); });
        scene.Frames();
        scene.Press(Key.E);
        Assert.Same(scene.Hand, grab.ActiveHand);
        // The hand hangs below the player, so moving the player moves the hand, and the object has
        // to come along.
        scene.Player.Transform.Position = new Vector3(2, 0, 0);
        scene.Frames(3);
        var hand = scene.Hand;
        Assert.True(Vector3.Distance(hand.Position + Vector3.Transform(new Vector3(0, 0, 0.1f), hand.Rotation), grab.Transform.Position) < 1e-4f);
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle, so 0.9999 allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(hand.Rotation * GrabScene.Euler(new Vector3(0, 90, 0)), grab.Transform.Rotation)) > 0.9999f);
        scene.Press(Key.Q);
        Assert.False(grab.IsGrabbed());
        Assert.False(scene.IgnoresPlayer(grab), "collisions with the player come back on release");
        var left = grab.Transform.Position;
        // Moves the hand away again, so an object that was still following would leave the
        // recorded place.
        scene.Player.Transform.Position = Vector3.Zero;
        scene.Frames(3);
        Assert.Equal(left, grab.Transform.Position);   // stays where it was let go (no rigid body here)
    }

    [Fact]
    public void In_hold_mode_the_object_stays_while_the_take_key_is_held_and_the_leave_key_does_nothing()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1), g => g.holdWhileKeyPressed = true);
        scene.Frames();
        // E is passed both as pressed and as held, since hold mode looks at the key being down and
        // not only at the press.
        scene.Press(Key.E, Key.E);
        scene.Frames(5, Key.E);
        // Q goes down while E is still held, so the grab must survive this frame; it ends in the
        // next one, where no key is held.
        scene.Press(Key.Q, Key.E);
        Assert.True(grab.IsGrabbed());
        scene.Frames();
        Assert.False(grab.IsGrabbed());
    }

    [Fact]
    public void With_the_leave_key_equal_to_the_take_key_the_object_is_let_go_in_the_frame_it_is_taken()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1), g => g.leaveKey = Key.E);
        scene.Frames();
        scene.Press(Key.E);
        // Taking is handled before leaving within a frame, so a single press goes through both,
        // and the ignored collisions are undone as well.
        Assert.False(grab.IsGrabbed());
        Assert.False(scene.IgnoresPlayer(grab));
    }

    [Fact]
    public void Without_a_right_hand_bone_a_key_grab_ends_in_the_same_frame()
    {
        // The bone is still there but under another name, so the lookup by name fails and the grab
        // has no hand to follow.
        var scene = new GrabScene(withHand: false);
        var grab = scene.Grabbable(new Vector3(0, 0, 1));
        scene.Frames();
        scene.Press(Key.E);
        Assert.False(grab.IsGrabbed());
    }

    [Theory]
    [InlineData(true, true, true, "key")]     // the take key wins over a held trigger
    [InlineData(false, true, true, "left")]   // both triggers: the left controller wins
    [InlineData(false, false, true, "right")]
    public void Which_grab_wins_in_one_frame(bool key, bool leftTrigger, bool rightTrigger, string winner)
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1));
        scene.Frames();
        scene.Device.Left.Trigger = leftTrigger;
        scene.Device.Right.Trigger = rightTrigger;
        // Both branches step one frame, so the competing inputs are seen together and the result
        // shows their priority. In the first row the key and both triggers are down at once.
        if (key) scene.Press(Key.E); else scene.Frames();
        var expected = winner switch { "key" => scene.Hand, "left" => scene.LeftController, _ => scene.RightController };
        Assert.Same(expected, grab.ActiveHand);
        // The avatar hand and the controllers are different transforms, and this flag tells the
        // two kinds of grab apart as well.
        Assert.Equal(winner != "key", grab.IsGrabbedByVR);
    }

    [Fact]
    public void A_held_trigger_takes_everything_in_reach_and_follows_with_the_hands_offset()
    {
        var scene = new GrabScene();
        var near = scene.Grabbable(new Vector3(0, 0, 1), name: "Near");
        // Lies behind the player at about 1.41 m. Only distance counts, not direction, so it is
        // taken together with the one in front, while the one at 3 m stays.
        var alsoNear = scene.Grabbable(new Vector3(1, 0, -1), name: "Also Near");
        var far = scene.Grabbable(new Vector3(0, 0, 3), name: "Far");
        scene.Device.Right.Trigger = true;
        // The second frame lets the taken objects settle into the pose of the hand before it is
        // compared.
        scene.Frames(2);
        Assert.True(near.IsGrabbed() && alsoNear.IsGrabbed());
        Assert.False(far.IsGrabbed());
        var c = scene.RightController;
        var expected = c.Position + Vector3.Transform(new Vector3(0, -0.05f, 0.12f), c.Rotation);
        Assert.True(Vector3.Distance(expected, near.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(c.Rotation * GrabScene.Euler(new Vector3(0, 90, 0)), near.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void The_left_hand_uses_its_own_offsets()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1));
        // A tilted controller makes the order of rotation and offset matter; with no rotation a
        // wrong order could go unnoticed.
        scene.LeftController.EulerAngles = new Vector3(0, -30, 10);
        scene.Device.Left.Trigger = true;
        scene.Frames(2);
        var c = scene.LeftController;
        Assert.True(grab.IsGrabbedByLeftHand);
        Assert.True(Vector3.Distance(c.Position + Vector3.Transform(new Vector3(0, -0.05f, 0.12f), c.Rotation), grab.Transform.Position) < 1e-4f);
        // The position offset equals the right hand's, but the turn is mirrored: -90 degrees
        // instead of 90.
        Assert.True(MathF.Abs(Quaternion.Dot(c.Rotation * GrabScene.Euler(new Vector3(0, -90, 0)), grab.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Only_the_holding_trigger_lets_go_and_the_other_never_takes_over()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1));
        scene.Device.Right.Trigger = true;
        scene.Frames();
        scene.Device.Left.Trigger = true;
        scene.Frames(2);
        Assert.Same(scene.RightController, grab.ActiveHand);
        // The left trigger is still down in this frame, so the object must become free although
        // another hand is asking for it.
        scene.Device.Right.Trigger = false;
        scene.Frames();
        Assert.False(grab.IsGrabbed());
        Assert.False(scene.IgnoresPlayer(grab));
    }

    [Fact]
    public void A_controller_grab_measures_from_the_player_not_the_controller()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1.9f));
        // The controller is about 13 m from the object while the player is 1.9 m away, within the
        // reach of 2 m, so only the player's distance can explain the grab.
        scene.RightController.Position = new Vector3(10, 1, 10);
        scene.Device.Right.Trigger = true;
        scene.Frames();
        Assert.True(grab.IsGrabbed());
    }

    [Fact]
    public void Grab_takes_no_hand_so_the_next_frame_lets_go_and_disabling_restores_collisions()
    {
        var scene = new GrabScene();
        // At 5 m the object is out of reach. Grab() does not check the distance, but it sets no
        // active hand either, and a grab without a hand ends on the next update.
        var grab = scene.Grabbable(new Vector3(0, 0, 5));
        scene.Frames();
        grab.Grab();
        Assert.True(grab.IsGrabbed());
        Assert.True(scene.IgnoresPlayer(grab));
        scene.Frames();
        Assert.False(grab.IsGrabbed());
        grab.Grab();
        // No frame is stepped in between: disabling restores the collisions at once but does not
        // touch the grabbed flag.
        grab.Enabled = false;
        Assert.False(scene.IgnoresPlayer(grab));
        Assert.True(grab.IsGrabbed(), "disabling leaves the grabbed state");
    }

    [Fact]
    public void Without_a_player_nothing_is_taken_until_one_turns_up()
    {
        var scene = new GrabScene(withPlayer: false);
        var grab = scene.Grabbable(new Vector3(0, 0, 1));
        scene.Frames();
        scene.Press(Key.E);
        Assert.False(grab.IsGrabbed());
        // The body existed all along without the tag. The frame after this gives the grabbable a
        // chance to find it before the key is pressed.
        scene.Player.Tag = "Player";
        scene.Frames();
        scene.Press(Key.E);
        Assert.True(grab.IsGrabbed());
        Assert.Same(scene.Hand, grab.ActiveHand);
    }

    [Fact]
    public void The_selected_grabbables_marker_is_a_wire_sphere_of_its_reach_yellow_when_free_and_green_when_held()
    {
        var scene = new GrabScene();
        var grab = scene.Grabbable(new Vector3(0, 0, 1), g => g.grabDistance = 1.5f);
        scene.Frames();
        // Draws the markers anew on each call, so it shows the current state, and fails if the
        // object has no wire sphere or more than one.
        Tavro.Engine.Editor.Marker Sphere() => Assert.Single(scene.World.DrawMarkers(selection: grab.SceneObject, engineMarkers: false).Items,
            m => m.Source == grab.SceneObject && m.Kind == Tavro.Engine.Editor.MarkerKind.WireSphere);
        Assert.Equal((1.5f, new Tavro.Engine.Math.Color(1f, 0.92156863f, 0.015686275f, 1f)), (Sphere().Radius, Sphere().Color));
        scene.Press(Key.E);
        Assert.Equal(new Tavro.Engine.Math.Color(0f, 1f, 0f, 1f), Sphere().Color);
        // Without a selection the grabbable draws nothing, unlike the drop zone, whose marker
        // shows by default.
        Assert.DoesNotContain(scene.World.DrawMarkers(selection: null, engineMarkers: false).Items, m => m.Source == grab.SceneObject);
    }
}
