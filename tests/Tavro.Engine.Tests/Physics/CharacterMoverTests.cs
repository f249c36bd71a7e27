/*
 * Drives a character mover through small scenes of floors and boxes and checks where it ends up.
 * Move takes a displacement and acts at once, so no test steps the world. Tests with a floor
 * mostly let the body settle first, then repeat a short walking move with Gravity added. At scale
 * 1 the body is a capsule of radius 0.5 and height 2 with its feet at the object's origin, and the
 * expected positions follow from that, with a little room for the skin.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using static Tavro.Engine.Tests.Physics.PhysicsFixture;

namespace Tavro.Engine.Tests.Physics;

public sealed class CharacterMoverTests
{
    /// <summary>
    /// A fixed displacement per move, not an acceleration: it presses the body to the floor so that
    /// walking moves keep finding ground.
    /// </summary>
    private static readonly Vector3 Gravity = new(0, -0.04f, 0);

    [Fact]
    public void Walks_on_a_floor_and_is_grounded_after_every_move()
    {
        var world = NewWorld();
        Floor(world);
        var mover = Mover(world, new Vector3(0, 0.5f, 0));
        Settle(mover);
        // 60 moves of 0.05 make 3 m; the narrow range on z shows that floor contact costs no
        // forward distance.
        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vector3(0, 0, 0.05f) + Gravity);
            Assert.True(mover.IsGrounded, $"grounded after walking move {i}");
        }
        var p = mover.Transform.Position;
        Assert.InRange(p.Z, 2.99f, 3.01f);
        Assert.InRange(p.Y, 0f, 0.05f);
    }

    [Fact]
    public void Is_not_grounded_in_the_air_and_falls_freely()
    {
        var world = NewWorld();
        Floor(world);
        var mover = Mover(world, new Vector3(0, 5, 0));
        mover.Move(new Vector3(0, -1, 0));
        Assert.False(mover.IsGrounded);
        AssertNear(new Vector3(0, 4, 0), mover.Transform.Position, 1e-4f, "a free fall moves the whole way");
        // Asks for 10 m with only 4 left, so the floor must cut the move short.
        mover.Move(new Vector3(0, -10, 0));
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Is_blocked_by_a_wall_and_slides_along_it()
    {
        var world = NewWorld();
        Floor(world);
        // Wall face at z = 1.5.
        Box(world, new Vector3(0, 1.5f, 2), new Vector3(20, 3, 1));
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);
        // Diagonal moves: z is stopped at the face at 1.5 less the radius, so just under 1.0,
        // while x should keep nearly all of its 60 * 0.05 = 3 m.
        for (int i = 0; i < 60; i++) mover.Move(new Vector3(0.05f, 0, 0.05f) + Gravity);
        var p = mover.Transform.Position;
        Assert.InRange(p.Z, 0.9f, 1.0f); // radius 0.5 and the skin keep it off the face
        Assert.True(p.X > 2.5f, $"slides along the wall, x = {p.X}");
        // The flags describe the last move, in which the body still pushes against the wall.
        Assert.True((mover.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Slides_along_a_rotated_wall()
    {
        var world = NewWorld();
        Floor(world);
        Box(world, new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1), euler: new Vector3(0, 30, 0));
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);
        for (int i = 0; i < 120; i++) mover.Move(new Vector3(0, 0, 0.05f) + Gravity);
        var p = mover.Transform.Position;
        // Distance of the body's axis from the wall's face plane, on the body's side.
        var outward = -Vector3.Transform(Vector3.UnitZ, Euler(0, 30, 0));
        // The box is 1 m thick, so half of that along the outward normal leads from its centre to
        // a point on the face.
        var onFace = new Vector3(0, 1.5f, 3) + outward * 0.5f;
        // The projection on the normal is the distance to the plane, wherever along the wall the
        // body has slid. It should be the radius of 0.5 plus a thin skin.
        float gap = Vector3.Dot(new Vector3(p.X, 1.5f, p.Z) - onFace, outward);
        Assert.InRange(gap, 0.49f, 0.56f);
        // The normal is about (-0.5, 0, -0.87). Taking the part that runs into the wall out of a
        // push along +z leaves about (-0.43, 0, 0.25), hence the drift to -x.
        Assert.True(p.X < -1f, $"slides along the wall towards -x, x = {p.X}");
    }

    /// <summary>
    /// The heights close in on the limit from both sides: 0.29 must be climbed and 0.35 must not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.6f, false)]
    public void Steps_up_only_below_the_step_offset(float stepHeight, bool climbs)
    {
        var world = NewWorld();
        Floor(world);
        // Step face at z = 1.
        Box(world, new Vector3(0, stepHeight / 2, 3), new Vector3(10, stepHeight, 4));
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);
        // 3 m of walking from z = 0 leads well past the face at 1, so a body that climbs ends near
        // 3 and a blocked one stays before it.
        for (int i = 0; i < 60; i++) mover.Move(new Vector3(0, 0, 0.05f) + Gravity);
        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(p.Z > 2.5f, $"walks on over the step, z = {p.Z}");
        }
        else
        {
            Assert.InRange(p.Y, -0.01f, 0.05f);
            Assert.True(p.Z < 1f, $"stays in front of the step, z = {p.Z}");
        }
        // Holds in both cases: on top of the step, and on the floor while pushing against it.
        Assert.True(mover.IsGrounded);
    }

    /// <summary>
    /// 40° must be walkable and 50° must not, so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Walks_up_slopes_within_the_slope_limit(float slopeDegrees, bool walksUp)
    {
        var world = NewWorld();
        Floor(world);
        // A long box tilted about x so that its top rises towards +z from z = 1.
        float length = 10f;
        float rad = slopeDegrees * MathF.PI / 180f;
        // Places the tilted box so that the lower edge of its top face lies on the floor at z = 1,
        // leaving no lip to step over. Half the length along the slope is added, and half the
        // thickness along the normal taken off. For 20° the centre is at about y = 1.24, z = 5.87.
        var centre = new Vector3(0, MathF.Sin(rad) * length / 2 - MathF.Cos(rad) * 0.5f, 1 + MathF.Cos(rad) * length / 2 + MathF.Sin(rad) * 0.5f);
        // The angle is negative because a positive turn about x would lower the +z end.
        Box(world, centre, new Vector3(10, 1, length), euler: new Vector3(-slopeDegrees, 0, 0));
        var mover = Mover(world, new Vector3(0, 0, -0.5f));
        Settle(mover);
        // 120 moves ask for 6 m from z = -0.5, far more than the 1.5 m to the foot of the slope.
        for (int i = 0; i < 120; i++) mover.Move(new Vector3(0, 0, 0.05f) + Gravity);
        var y = mover.Transform.Position.Y;
        if (walksUp) Assert.True(y > 0.8f, $"walks up a {slopeDegrees}° slope, y = {y}");
        else Assert.True(y < 0.35f, $"cannot walk up a {slopeDegrees}° slope, y = {y}");
    }

    [Fact]
    public void A_disabled_mover_does_not_move_and_is_not_hit()
    {
        var world = NewWorld();
        var mover = Mover(world, Vector3.Zero);
        // Shows first that the ray meets the mover, so that the miss after disabling it means
        // something.
        Assert.True(world.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10, out var hit));
        Assert.Same(mover, hit.Collider);

        mover.Enabled = false;
        var flags = mover.Move(new Vector3(1, 0, 0));
        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.False(world.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, 10, out _), "a disabled mover is no collider");
    }

    [Fact]
    public void A_disabled_mover_does_not_block_another()
    {
        var world = NewWorld();
        var blocker = Mover(world, new Vector3(0, 0, 2), "Blocker");
        var mover = Mover(world, Vector3.Zero);
        mover.Move(new Vector3(0, 0, 3));
        // Two bodies of radius 0.5 touch when their axes are 1 m apart, so the one walking towards
        // z = 2 stops near 1.
        Assert.True(mover.Transform.Position.Z < 1.05f, "blocked by the other body");
        blocker.Enabled = false;
        mover.Move(new Vector3(0, 0, 3));
        // From about 1 the same 3 m now lead to about 4, straight through the disabled body.
        Assert.True(mover.Transform.Position.Z > 3.9f, "passes once the other is disabled");
    }

    [Fact]
    public void Ignored_pairs_let_the_mover_pass()
    {
        var world = NewWorld();
        var wall = Box(world, new Vector3(0, 1, 2), new Vector3(10, 2, 1));
        var mover = Mover(world, Vector3.Zero);
        world.Physics.IgnoreCollision(mover, wall);
        mover.Move(new Vector3(0, 0, 4));
        Assert.Equal(4f, mover.Transform.Position.Z, 3);
        // Passing false lifts the exception again, so the way back tests the restored pair.
        world.Physics.IgnoreCollision(mover, wall, false);
        mover.Move(new Vector3(0, 0, -4));
        // The wall's far face is at 2.5, so the body should rest near 3; had it passed, it would
        // be near 0.
        Assert.True(mover.Transform.Position.Z > 2.4f, "blocked again once the pair is no longer ignored");
    }

    [Fact]
    public void Triggers_do_not_block()
    {
        var world = NewWorld();
        var trigger = Box(world, new Vector3(0, 1, 2), new Vector3(10, 2, 1));
        trigger.IsTrigger = true;
        var mover = Mover(world, Vector3.Zero);
        mover.Move(new Vector3(0, 0, 4));
        // The same box as a solid wall would stop the body near z = 1; as a trigger it takes
        // nothing off the 4 m.
        Assert.Equal(4f, mover.Transform.Position.Z, 3);
    }

    [Fact]
    public void Follows_a_wall_that_moved_since_the_last_move()
    {
        var world = NewWorld();
        var wall = Box(world, new Vector3(0, 1, 10), new Vector3(10, 2, 1));
        var mover = Mover(world, Vector3.Zero);
        // Moved through its transform with no world step before the next Move, so Move itself has
        // to see the new place. The face is now at 1.5, which stops the axis near 1.0.
        wall.Transform.Position = new Vector3(0, 1, 2);
        mover.Move(new Vector3(0, 0, 4));
        Assert.True(mover.Transform.Position.Z < 1.05f, $"the moved wall blocks, z = {mover.Transform.Position.Z}");
    }

    [Fact]
    public void Pushes_out_of_a_collider_placed_over_it()
    {
        var world = NewWorld();
        Floor(world);
        var mover = Mover(world, Vector3.Zero);
        Settle(mover);
        // A block dropped onto the body's front half.
        Box(world, new Vector3(0, 1, 0.8f), new Vector3(4, 2, 1));
        // The block reaches from z = 0.3 to 1.3 and overlaps the body by 0.2. The move alone would
        // lead to -0.1, so a result below -0.15 can only come from being pushed out.
        mover.Move(new Vector3(0, 0, -0.1f) + Gravity);
        Assert.True(mover.Transform.Position.Z < -0.15f, $"left the block, z = {mover.Transform.Position.Z}");
    }

    [Fact]
    public void Scale_sizes_the_capsule()
    {
        var world = NewWorld();
        Floor(world);
        var mover = Mover(world, new Vector3(0, 3, 0));
        mover.Transform.LocalScale = new Vector3(2, 2, 2);
        mover.Move(new Vector3(0, -10, 0));
        // Centre at 2 m, radius 1, height 4: the feet stay at the origin of the object.
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.05f);
        Assert.True(world.Physics.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, 10, out var hit));
        // At scale 2 the radius is 1, so a ray starting at z = -5 meets the surface at -1, after 4
        // m.
        Assert.Equal(4f, hit.Distance, 2);
    }
}
