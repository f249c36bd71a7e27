/*
 * Checks which trigger reports are sent when colliders start and stop overlapping, and to which of
 * the two objects. Most tests use the nested scene, which holds one trigger volume and one mover
 * with a recording probe on each, and walk the mover along z. Overlaps are worked out when the
 * world steps, so a change such as disabling a collider shows up in the probes only after the next
 * Step. The probes keep their reports in order, so comparing whole lists also catches repeated or
 * extra ones.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using static Tavro.Engine.Tests.Physics.PhysicsFixture;

namespace Tavro.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>Records the trigger moments its object receives.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.SceneObject.Name);

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.SceneObject.Name);
    }

    private sealed class Scene
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, which needs the world to build
        /// its objects in.
        /// </summary>
        public readonly World World = NewWorld();
        public readonly BoxCollider Volume;
        public readonly CharacterMover Body;
        public readonly Probe VolumeProbe;
        public readonly Probe BodyProbe;

        public Scene()
        {
            // The volume reaches from z = 4 to 6, and the mover starts at z = 0, outside it.
            Volume = Box(World, new Vector3(0, 1, 5), new Vector3(2, 2, 2), name: "Volume");
            Volume.IsTrigger = true;
            VolumeProbe = Volume.SceneObject.AddComponent<Probe>();
            Body = Mover(World, Vector3.Zero);
            BodyProbe = Body.SceneObject.AddComponent<Probe>();
        }

        /// <summary>
        /// Takes a target z and moves by the difference from the present one, then steps once so
        /// that the probes hear of the change.
        /// </summary>
        public void WalkTo(float z)
        {
            Body.Move(new Vector3(0, 0, z - Body.Transform.Position.Z));
            World.Step(1 / 60f);
        }
    }

    [Fact]
    public void Enter_is_reported_once_to_both_objects_and_exit_on_leaving()
    {
        var s = new Scene();
        s.WalkTo(2);
        Assert.Empty(s.VolumeProbe.Calls);
        // Three steps with the mover inside the volume must give a single enter.
        s.WalkTo(4.8f);
        s.WalkTo(5);
        s.WalkTo(5.2f);
        Assert.Equal(["enter Body"], s.VolumeProbe.Calls);
        Assert.Equal(["enter Volume"], s.BodyProbe.Calls);
        s.WalkTo(9);
        // A further step outside shows that the exit is not repeated either.
        s.WalkTo(10);
        Assert.Equal(["enter Body", "exit Body"], s.VolumeProbe.Calls);
        Assert.Equal(["enter Volume", "exit Volume"], s.BodyProbe.Calls);
    }

    [Fact]
    public void Disabling_either_collider_ends_the_overlap()
    {
        var s = new Scene();
        s.WalkTo(5);
        s.Volume.Enabled = false;
        s.World.Step(1 / 60f);
        Assert.Equal(["enter Body", "exit Body"], s.VolumeProbe.Calls);
        // Enabling the volume again with the body still inside counts as a new overlap, so the
        // body's probe gets a second enter before its own collider is switched off.
        s.Volume.Enabled = true;
        s.World.Step(1 / 60f);
        s.Body.Enabled = false;
        s.World.Step(1 / 60f);
        Assert.Equal(["enter Volume", "exit Volume", "enter Volume", "exit Volume"], s.BodyProbe.Calls);
    }

    [Fact]
    public void Destroying_an_object_inside_reports_exit_to_the_other()
    {
        var s = new Scene();
        s.WalkTo(5);
        s.World.Destroy(s.Body.SceneObject);
        s.World.Step(1 / 60f); // removed at the end of this frame
        // The body is still there during the step that removes it, so the exit is checked after
        // one more.
        s.World.Step(1 / 60f);
        Assert.Equal(["enter Body", "exit Body"], s.VolumeProbe.Calls);
    }

    [Fact]
    public void Deactivating_the_volume_reports_exit_to_the_body_only()
    {
        var s = new Scene();
        s.WalkTo(5);
        s.Volume.SceneObject.SetActive(false);
        s.World.Step(1 / 60f);
        Assert.Equal(["enter Volume", "exit Volume"], s.BodyProbe.Calls);
        Assert.Equal(["enter Body"], s.VolumeProbe.Calls); // an inactive object gets no moments
    }

    [Fact]
    public void Ignored_pairs_and_static_colliders_report_nothing()
    {
        var s = new Scene();
        // A plain static wall inside the volume: no mover or body on either side.
        Box(s.World, new Vector3(0, 1, 5), Vector3.One, name: "Pillar");
        // Set before the walk, so the pair never overlaps as far as reports go. The pillar does
        // lie within the volume, but two colliders that do not move report nothing either.
        s.World.Physics.IgnoreCollision(s.Body, s.Volume);
        s.WalkTo(5);
        s.World.Step(1 / 60f);
        Assert.Empty(s.VolumeProbe.Calls);
    }

    [Fact]
    public void A_falling_rigid_body_enters_a_volume_on_its_way_down()
    {
        var world = NewWorld();
        var volume = Box(world, new Vector3(0, 2, 0), new Vector3(4, 1, 4), name: "Volume");
        volume.IsTrigger = true;
        var probe = volume.SceneObject.AddComponent<Probe>();
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<Rigidbody>();
        // The volume reaches from y = 1.5 to 2.5 and the ball's radius is 0.25, so the ball
        // touches it from 2.75 down to 1.25. A second and a half is enough to fall from 5 past
        // both.
        for (int i = 0; i < 90; i++) world.Step(1 / 60f);
        Assert.Equal(["enter Ball", "exit Ball"], probe.Calls);
    }
}
