/*
 * Checks where a character mover ends up after Teleport and how triggers learn of the arrival. The
 * landing tests settle the mover on a floor first, teleport it, and then make a further move to
 * show that the new state is usable. The trigger tests rely on enter and exit being reported
 * during the world's Step and not by Move or Teleport, so each change of place is followed by a
 * step. Small behaviours on the trigger objects record the reports or teleport the body from
 * inside one.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using static Tavro.Engine.Tests.Physics.PhysicsFixture;

namespace Tavro.Engine.Tests.Physics;

public sealed class TeleportTests
{
    /// <summary>Records each trigger enter with whether the entering body had just been teleported.</summary>
    private sealed class ArrivalProbe : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Reads the flag during the report and stores it as text, because it is cleared again by
        /// the time the step returns.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) =>
            Calls.Add($"enter {other.SceneObject.Name}{(other is CharacterMover { ArrivedByTeleport: true } ? " by teleport" : "")}");

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.SceneObject.Name);
    }

    [Theory]
    [InlineData(0f, 0f, true)]       // on the floor
    [InlineData(0.25f, 0f, true)]    // a little above it: set down
    [InlineData(-0.3f, 0f, true)]    // feet sunk into the floor: lifted out, not dropped through
    [InlineData(3f, 3f, false)]      // high up: left in the air, to fall
    public void Lands_on_the_floor_below_or_stays_in_the_air(float y, float expectedFeet, bool grounded)
    {
        var world = NewWorld();
        Floor(world);
        var mover = Mover(world, new Vector3(0, 0, -10));
        // Settles the mover first so that it is grounded beforehand; the row at height 3 then
        // shows that the teleport itself updates IsGrounded.
        Settle(mover);

        mover.Teleport(new Vector3(4, y, 6));

        var p = mover.Transform.Position;
        Assert.Equal(grounded, mover.IsGrounded);
        Assert.Equal(4f, p.X, 3);
        Assert.Equal(6f, p.Z, 3);
        // The feet may rest slightly above the floor, by up to two skin widths, but no more than
        // 0.001 below it.
        Assert.InRange(p.Y, expectedFeet - 0.001f, expectedFeet + mover.SkinWidth * 2f);
        // A grounded body stays put under gravity-like moves; one in the air falls.
        mover.Move(new Vector3(0, -0.05f, 0));
        // In the row at height 3 the move lowers the feet to about 2.95, below 2.999, so the
        // comparison is false, just as grounded is.
        Assert.Equal(grounded, mover.Transform.Position.Y >= expectedFeet - 0.001f);
    }

    [Fact]
    public void A_teleport_into_a_wall_ends_outside_it()
    {
        var world = NewWorld();
        Floor(world);
        Box(world, new Vector3(0, 2, 5), new Vector3(6, 4, 0.4f), name: "Wall");
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);

        // Centred 0.1 m into the wall's south face: the capsule (radius 0.5) overlaps it by 0.6 m.
        mover.Teleport(new Vector3(0, 0, 4.9f));

        var p = mover.Transform.Position;
        // Either side of the wall will do. With a radius of 0.5 the centre must be at 4.3 or less,
        // or at 5.7 or more.
        Assert.True(p.Z <= 4.8f - mover.Radius + 0.001f || p.Z >= 5.2f + mover.Radius - 0.001f, $"capsule at z {p.Z} overlaps the wall (faces at 4.8 and 5.2)");
        Assert.True(mover.IsGrounded, "pushed out sideways, still on the floor");
        // And it can walk away from the wall without being stuck in it.
        var before = p;
        // Steps away from whichever side the mover was put on. Nearly all of the 0.5 must be
        // covered, which a body still caught in the wall would not manage.
        mover.Move(new Vector3(0, 0, p.Z < 5 ? -0.5f : 0.5f));
        Assert.True(Vector3.Distance(before, mover.Transform.Position) > 0.45f, "walks away freely");
    }

    [Fact]
    public void A_trigger_sees_the_arrival_once_marked_and_a_later_walk_in_unmarked()
    {
        var world = NewWorld();
        Floor(world);
        var pad = Box(world, new Vector3(0, 0.5f, 10), new Vector3(2, 1, 2), name: "Pad");
        pad.IsTrigger = true;
        var probe = pad.SceneObject.AddComponent<ArrivalProbe>();
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);
        world.Step(1 / 60f);

        // The pad covers z from 9 to 11, so the mover arrives in its middle without having crossed
        // its edge.
        mover.Teleport(new Vector3(0, 0, 10));
        Assert.True(mover.ArrivedByTeleport);
        world.Step(1 / 60f);
        Assert.False(mover.ArrivedByTeleport, "only the first trigger report after the teleport sees it");
        // A second step while still inside must add neither another enter nor an exit.
        world.Step(1 / 60f);
        Assert.Equal(["enter Body by teleport"], probe.Calls);

        // Goes back to z = 7, clear of the pad, and steps there; without that step the exit would
        // not be seen before the mover returns.
        mover.Move(new Vector3(0, 0, -3));
        world.Step(1 / 60f);
        mover.Move(new Vector3(0, 0, 3));
        world.Step(1 / 60f);
        Assert.Equal(["enter Body by teleport", "exit Body", "enter Body"], probe.Calls);
    }

    [Fact]
    public void A_teleport_made_inside_a_trigger_report_is_seen_by_the_next_report()
    {
        var world = NewWorld();
        Floor(world);
        var from = Box(world, new Vector3(0, 0.5f, 3), new Vector3(2, 1, 2), name: "From");
        from.IsTrigger = true;
        var to = Box(world, new Vector3(10, 0.5f, 0), new Vector3(2, 1, 2), name: "To");
        to.IsTrigger = true;
        var toProbe = to.SceneObject.AddComponent<ArrivalProbe>();
        var mover = Mover(world, Vector3.Zero);
        from.SceneObject.AddComponent<TeleportOnEnter>().Destination = new Vector3(10, 0, 0);
        Settle(mover);

        // The first trigger covers z from 2 to 4, so this ordinary move ends inside it.
        mover.Move(new Vector3(0, 0, 3));
        world.Step(1 / 60f); // From reports the enter and sends the body on
        // The body reached the second trigger during the previous step's reports, so its enter,
        // still marked as a teleport, is checked after this one.
        world.Step(1 / 60f);

        Assert.Equal(["enter Body by teleport"], toProbe.Calls);
        PhysicsFixture.AssertNear(new Vector3(10, 0, 0), mover.Transform.Position, mover.SkinWidth * 2f, "landed at the destination");
    }

    private sealed class TeleportOnEnter : Behaviour
    {
        public Vector3 Destination;

        /// <summary>
        /// The cast gives null for a collider that is not a mover, and such a collider is left
        /// where it is.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => (other as CharacterMover)?.Teleport(Destination);
    }
}
