/*
 * Checks how rigid bodies move when the world is stepped: gravity, velocity, resting contact,
 * ignored pairs and poses set from outside. Each test puts one or two balls in a fresh world,
 * steps it at 1/60 of a second and reads the result from the transform, which the simulation
 * writes back to. The limits are loose where the result depends on integration, so they check
 * behaviour and not exact paths.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using static Tavro.Engine.Tests.Physics.PhysicsFixture;

namespace Tavro.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// Gives the ball its collider and radius before the rigid body is added, so the body starts
    /// with its shape in place.
    /// </summary>
    private static Rigidbody Ball(Tavro.Engine.Scene.World world, Vector3 position)
    {
        var o = world.CreateObject("Ball");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Falls_under_world_gravity_and_rests_on_the_floor()
    {
        var world = NewWorld();
        Floor(world);
        var ball = Ball(world, new Vector3(0, 3, 0));
        for (int i = 0; i < 5; i++) world.Step(1 / 60f);
        Assert.True(ball.Transform.Position.Y < 3f, "the pose flows back to the transform");
        for (int i = 0; i < 180; i++) world.Step(1 / 60f);
        // The floor's top is at 0 and the radius is 0.5, so a resting centre sits near 0.5; 0.05
        // is allowed for contact error.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Without_gravity_or_when_kinematic_it_keeps_its_velocity()
    {
        var world = NewWorld();
        var floating = Ball(world, new Vector3(0, 3, 0));
        floating.UseGravity = false;
        floating.Velocity = new Vector3(1, 0, 0);
        var kinematic = Ball(world, new Vector3(0, 3, 10));
        kinematic.IsKinematic = true;
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        Assert.Equal(3f, floating.Transform.Position.Y, 2);
        // One unit per second over 60 steps comes to about 1 unit; 0.8 leaves room for slowing.
        Assert.True(floating.Transform.Position.X > 0.8f, "moves with its velocity");
        AssertNear(new Vector3(0, 3, 10), kinematic.Transform.Position, 1e-3f, "a kinematic body is not pulled by gravity");
    }

    [Fact]
    public void World_gravity_can_be_changed()
    {
        var world = NewWorld();
        world.Physics.Gravity = new Vector3(0, 5, 0);
        var ball = Ball(world, Vector3.Zero);
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        // Half a second at 5 upwards gives about 0.5 * 5 * 0.25 = 0.6 units, twice the limit.
        Assert.True(ball.Transform.Position.Y > 0.3f, "falls up");
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        var world = NewWorld();
        var floor = Floor(world);
        var ball = Ball(world, new Vector3(0, 2, 0));
        world.Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, floor);
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        // The slab's underside is at -1, so a centre below that has gone right through and is not
        // just sunk in.
        Assert.True(ball.Transform.Position.Y < -1f, "falls through the ignored floor");
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body()
    {
        var world = NewWorld();
        var ball = Ball(world, Vector3.Zero);
        ball.UseGravity = false;
        // Steps once first, so the new position has to win over a body that has already been
        // simulated.
        world.Step(1 / 60f);
        ball.Transform.Position = new Vector3(5, 5, 5);
        world.Step(1 / 60f);
        AssertNear(new Vector3(5, 5, 5), ball.Transform.Position, 1e-3f);
        // Casts at the new place to show that the collider moved there too, and not only the
        // transform.
        Assert.True(world.Physics.Raycast(new Vector3(5, 5, 0), Vector3.UnitZ, 10, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        var world = NewWorld();
        var ball = Ball(world, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0);
        ball.Mass = 3;
        Assert.Equal(3f, ball.Mass);
    }
}
