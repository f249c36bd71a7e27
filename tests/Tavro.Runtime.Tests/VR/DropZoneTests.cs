/*
 * Plays whole grab, carry and release sequences in a simulated world and checks when TAVRODropZone
 * accepts an object, what it does to it and which events it fires. The nested Zone builds a
 * GrabScene with its objects and one drop zone, and logs the zone's events as text in firing
 * order. Tests drive the right controller, often through Deliver: trigger down, controller moved,
 * trigger up, with frames stepped in between so that the components see each change separately.
 * The assertions then compare the log, the zone's state and the object's transform.
 */
using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Tests.VR;

public sealed class DropZoneTests
{
    /// <summary>
    /// An object starting at (0, 0, 1) is about 1.12 m from here, just outside the 1 m reach the
    /// tests expect by default, so it has to be carried before it can count.
    /// </summary>
    private static readonly Vector3 ZoneAt = new(0, 1, 1.5f);

    private sealed class Zone
    {
        public readonly GrabScene Scene = new();
        public readonly TAVRODropZone DropZone;
        public readonly List<string> Events = new();
        public readonly List<TAVROGrabObject> Objects = new();

        public Zone(int objects = 1, Action<TAVRODropZone>? configure = null)
        {
            // The objects stand 0.2 m apart. Even the third, at (0.4, 0, 1), is only about 1.08 m
            // from the player at the origin, so one trigger press takes them all.
            for (int i = 0; i < objects; i++) Objects.Add(Scene.Grabbable(new Vector3(0.2f * i, 0, 1), name: $"Artefact {i}"));
            var o = Scene.World.CreateObject("Case");
            o.Transform.Position = ZoneAt;
            o.Transform.EulerAngles = new Vector3(0, 90, 0);
            DropZone = new TAVRODropZone { acceptedObjects = [.. Objects] };
            // Runs before the component is attached, so the settings are in place for its first
            // frame, and after the list is filled, so a test can still edit the list.
            configure?.Invoke(DropZone);
            // The count is read while the event fires, so the logged number shows whether the
            // object was already counted at that moment.
            DropZone.onObjectAccepted.AddListener(() => Events.Add($"accepted {DropZone.GetAcceptedObjectCount()}"));
            DropZone.onAllObjectsAccepted.AddListener(() => Events.Add("all"));
            o.AddComponent(DropZone);
            Scene.Frames();
        }

        /// <summary>Takes every object with the right trigger, carries them to <paramref name="at"/> (the controller's place) and lets go.</summary>
        public void Deliver(Vector3 at, bool letGo = true)
        {
            // One frame with the trigger down at the starting place takes the objects. Moving the
            // controller before that frame would mix taking and carrying.
            Scene.Device.Right.Trigger = true;
            Scene.Frames();
            Scene.RightController.Position = at;
            // With no rotation the hand offset is added unturned, which is what ControllerFor
            // relies on. For ZoneAt the controller goes to (0, 1.05, 1.38) and the object hangs at
            // (0, 1, 1.5).
            Scene.RightController.Rotation = Quaternion.Identity;
            Scene.Frames();
            if (!letGo) return;
            Scene.Device.Right.Trigger = false;
            Scene.Frames(2);
        }

        /// <summary>The controller position that puts a held object (offset 0, -0.05, 0.12) at <paramref name="objectAt"/>.</summary>
        public static Vector3 ControllerFor(Vector3 objectAt) => objectAt - new Vector3(0, -0.05f, 0.12f);
    }

    [Theory]
    [InlineData(1f, true)]      // exactly detectionDistance counts
    [InlineData(1.02f, false)]
    public void An_object_let_go_within_the_distance_is_accepted_and_placed(float distance, bool accepted)
    {
        // The object is let go straight above the zone, so its distance is the height difference
        // alone: y = 2 for the row that counts, y = 2.02 for the one that does not.
        var zone = new Zone();
        zone.Deliver(Zone.ControllerFor(ZoneAt + new Vector3(0, distance, 0)));
        var grab = zone.Objects[0];
        Assert.Equal(accepted, zone.DropZone.IsObjectAccepted(grab));
        // The remaining checks describe a placed object, so the rejected row ends here.
        if (!accepted) return;
        Assert.False(grab.IsGrabbed());
        Assert.False(zone.Scene.IgnoresPlayer(grab));
        Assert.Same(zone.DropZone.Transform, grab.Transform.Parent);
        // It was let go 1 m higher, so a match with the zone's centre shows that it was moved
        // there and not left where the hand opened.
        Assert.True(Vector3.Distance(ZoneAt, grab.Transform.Position) < 1e-4f);
        Assert.Equal(90f, grab.Transform.EulerAngles.Y, 2);
        Assert.False(grab.Enabled, "grabbing is switched off after placement");
        Assert.Equal(["accepted 1", "all"], zone.Events);
    }

    [Fact]
    public void Placing_makes_the_rigid_bodies_kinematic_without_gravity_or_speed()
    {
        var zone = new Zone();
        // The body is added after the zone has already run a frame, so the zone has to find it at
        // placement time.
        var body = zone.Objects[0].SceneObject.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(1, 2, 3);
        zone.Deliver(Zone.ControllerFor(ZoneAt));
        Assert.True(zone.DropZone.IsObjectAccepted(zone.Objects[0]));
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Let_go_outside_then_carried_in_without_a_hand_is_not_accepted()
    {
        // Acceptance hangs on the moment of release, not on where a free object lies: this one is
        // released 3 m to the side and only then put in the centre.
        var zone = new Zone();
        zone.Deliver(Zone.ControllerFor(ZoneAt + new Vector3(3, 0, 0)));
        zone.Objects[0].Transform.Position = ZoneAt;   // as if it rolled in
        zone.Scene.Frames(3);
        Assert.False(zone.DropZone.IsObjectAccepted(zone.Objects[0]));
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void In_automatic_mode_a_carried_object_is_pulled_out_of_the_hand_and_an_unlisted_one_never_is()
    {
        var zone = new Zone(configure: z => z.automaticDrop = true);
        // Starts within reach of the same trigger press and is carried to the same spot, so the
        // only difference from the accepted object is that it is missing from the list.
        var stranger = zone.Scene.Grabbable(new Vector3(-0.2f, 0, 1), name: "Stranger");
        zone.Scene.Frames();
        // The trigger stays down, so the listed object can leave the hand only because the zone
        // takes it.
        zone.Deliver(Zone.ControllerFor(ZoneAt), letGo: false);
        Assert.True(zone.DropZone.IsObjectAccepted(zone.Objects[0]));
        Assert.False(zone.Objects[0].IsGrabbed());
        Assert.True(stranger.IsGrabbed());
        Assert.Equal(1, zone.DropZone.GetAcceptedObjectCount());
    }

    [Fact]
    public void With_disappear_on_the_object_is_only_hidden()
    {
        var zone = new Zone(configure: z => z.disappearObject = true);
        var body = zone.Objects[0].SceneObject.AddComponent<Rigidbody>();
        zone.Deliver(Zone.ControllerFor(ZoneAt));
        var grab = zone.Objects[0];
        Assert.True(zone.DropZone.IsObjectAccepted(grab));
        Assert.False(grab.SceneObject.ActiveSelf);
        // Hiding replaces the placement steps: no parent is set and the body keeps its physics
        // settings, unlike in the placing tests.
        Assert.Null(grab.Transform.Parent);
        Assert.False(body.IsKinematic);
        Assert.False(grab.IsGrabbed());
    }

    [Fact]
    public void Several_objects_accepted_in_one_frame_each_fire_in_list_order_before_the_all_event_fires_once()
    {
        var zone = new Zone(objects: 3);
        zone.Deliver(Zone.ControllerFor(ZoneAt));
        // All three are released in the same frame. The rising numbers show that each object is
        // counted and announced before the next one; counting them all first would log "accepted
        // 3" three times.
        Assert.Equal(["accepted 1", "accepted 2", "accepted 3", "all"], zone.Events);
        zone.Scene.Frames(5);
        Assert.Equal(4, zone.Events.Count);
        Assert.True(zone.DropZone.AllObjectsEventInvoked);
    }

    [Fact]
    public void Removing_a_pending_object_from_the_list_completes_the_zone_and_an_empty_list_never_does()
    {
        var zone = new Zone(objects: 2);
        zone.Scene.Device.Right.Trigger = true;
        zone.Scene.Frames();
        // The trigger is still down, so without removing the bindings the dropped object could be
        // taken again in the next frame.
        zone.Objects[1].leftTrigger = null;
        zone.Objects[1].rightTrigger = null;   // the second one stays where it is
        zone.Objects[1].Drop();
        // The controller keeps its tilted starting rotation here, so the object hangs slightly off
        // the centre, but the offset is only 0.13 m long and it stays well within reach.
        zone.Scene.RightController.Position = Zone.ControllerFor(ZoneAt);
        zone.Scene.Frames();
        zone.Scene.Device.Right.Trigger = false;
        zone.Scene.Frames();
        Assert.Equal(["accepted 1"], zone.Events);
        // Nothing new is accepted after this. The zone compares its count with the shortened list
        // on the next frame and finds one of one.
        zone.DropZone.acceptedObjects.Remove(zone.Objects[1]);
        zone.Scene.Frames();
        Assert.Equal(["accepted 1", "all"], zone.Events);

        // Zero accepted out of zero listed must not count as complete.
        var empty = new Zone(objects: 0);
        empty.Scene.Frames(3);
        Assert.Empty(empty.Events);
    }

    [Fact]
    public void Reset_forgets_acceptances_so_automatic_mode_accepts_again_and_fires_again()
    {
        // Grabbing stays enabled after placement, so the object is still an ordinary free
        // grabbable when the zone is reset.
        var zone = new Zone(configure: z => { z.automaticDrop = true; z.disableGrabAfterPlacement = false; });
        zone.Deliver(Zone.ControllerFor(ZoneAt));
        Assert.Equal(["accepted 1", "all"], zone.Events);
        zone.DropZone.ResetDropZone();
        Assert.Equal(0, zone.DropZone.GetAcceptedObjectCount());
        Assert.False(zone.DropZone.AllObjectsEventInvoked);
        Assert.Same(zone.DropZone.Transform, zone.Objects[0].Transform.Parent);   // what was done stays done
        // No grab or release happens here: in automatic mode an object that lies within reach is
        // enough, so one frame repeats both events.
        zone.Scene.Frames();
        Assert.Equal(["accepted 1", "all", "accepted 1", "all"], zone.Events);
    }

    [Fact]
    public void Empty_and_destroyed_entries_are_skipped_and_an_empty_reference_is_never_accepted()
    {
        // The list becomes null, object 0, object 1. Once object 1 is destroyed, a single live
        // entry is left, and accepting it must complete the zone.
        var zone = new Zone(objects: 2, configure: z => z.acceptedObjects.Insert(0, null));
        Assert.False(zone.DropZone.IsObjectAccepted(null));
        zone.Scene.World.Destroy(zone.Objects[1].SceneObject);
        zone.Scene.Frames();
        zone.Deliver(Zone.ControllerFor(ZoneAt));
        Assert.Equal(["accepted 1", "all"], zone.Events);
    }

    [Fact]
    public void A_release_while_the_zone_was_off_is_not_seen()
    {
        var zone = new Zone();
        zone.Scene.Device.Right.Trigger = true;
        zone.Scene.Frames();
        zone.Scene.RightController.Position = Zone.ControllerFor(ZoneAt);
        zone.Scene.Frames();
        // By now the zone has seen the object in the hand and within reach. If it kept that memory
        // while switched off, the free object found later would look like a fresh release.
        zone.DropZone.Enabled = false;
        zone.Scene.Device.Right.Trigger = false;
        zone.Scene.Frames();
        zone.DropZone.Enabled = true;
        zone.Scene.Frames(2);
        Assert.False(zone.DropZone.IsObjectAccepted(zone.Objects[0]));
    }

    [Fact]
    public void The_zone_marker_is_a_cyan_wire_sphere_of_the_distance_and_a_small_sphere_at_the_centre()
    {
        var zone = new Zone();
        // Nothing is selected, so these markers are drawn for the zone at all times, until
        // showGizmoAlways is cleared below.
        var markers = zone.Scene.World.DrawMarkers(selection: null, engineMarkers: false).Items.Where(m => m.Source == zone.DropZone.SceneObject).ToList();
        Assert.Contains(markers, m => m.Kind == Tavro.Engine.Editor.MarkerKind.WireSphere && m.Radius == 1f && m.Color == new Color(0, 1, 1, 0.75f));
        Assert.Contains(markers, m => m.Kind == Tavro.Engine.Editor.MarkerKind.Sphere && m.Radius == 0.05f);
        zone.DropZone.showGizmoAlways = false;
        Assert.DoesNotContain(zone.Scene.World.DrawMarkers(selection: null, engineMarkers: false).Items, m => m.Source == zone.DropZone.SceneObject);
    }
}
