/*
 * Checks what a ray cast through a world's physics reports: which collider it meets first, at what
 * distance and with what normal. Each test builds its own small world, casts from a known point
 * and compares the result with a distance worked out from the shape's position and size. Several
 * tests change a collider and cast again without stepping the world, so they also hold the query
 * to the current scene and not to the state of the last frame. Destroying an object is the
 * exception, as it takes effect only when the world steps.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using static Tavro.Engine.Tests.Physics.PhysicsFixture;

namespace Tavro.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The z part of a unit normal turned 30 degrees about y, about 0.866; its x part is 0.5.
    /// </summary>
    private static readonly float Cos30 = MathF.Sqrt(3f) / 2f;

    /// <summary>
    /// The shapes stand at the origin. A face 0.5 from the centre gives 5 - 0.5 = 4.5, and the
    /// capsule, reaching 1 up and down, gives 4 along y. With a yaw of 30 the ray meets the face
    /// slanted, 0.5 / 0.866 = 0.577 before the centre, hence about 4.423.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, Vector3, float> Faces => new()
    {
        // shape, yaw of the object, ray origin, ray direction, expected normal, expected distance
        { "box", 0f, new Vector3(0, 0, -5), Vector3.UnitZ, -Vector3.UnitZ, 4.5f },
        { "box", 30f, new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(-0.5f, 0, -Cos30), 5f - 0.5f / Cos30 },
        { "box", 90f, new Vector3(-5, 0, 0), Vector3.UnitX, -Vector3.UnitX, 4.5f },
        { "box", 30f, new Vector3(0, 5, 0), -Vector3.UnitY, Vector3.UnitY, 4.5f },
        { "sphere", 0f, new Vector3(0, 0, -5), Vector3.UnitZ, -Vector3.UnitZ, 4.5f },
        { "sphere", 0f, new Vector3(5, 0, 0), -Vector3.UnitX, Vector3.UnitX, 4.5f },
        { "capsule", 0f, new Vector3(0, 0, -5), Vector3.UnitZ, -Vector3.UnitZ, 4.5f },
        { "capsule", 0f, new Vector3(0, 5, 0), -Vector3.UnitY, Vector3.UnitY, 4f },
        { "capsule", 0f, new Vector3(0, -5, 0), Vector3.UnitY, -Vector3.UnitY, 4f },
        { "plane mesh", 0f, new Vector3(1, 5, 2), -Vector3.UnitY, Vector3.UnitY, 5f },
        { "cube mesh", 30f, new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(-0.5f, 0, -Cos30), 5f - 0.5f / Cos30 },
        { "cube mesh", 0f, new Vector3(0.1f, -5, 0.2f), Vector3.UnitY, -Vector3.UnitY, 4.5f },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void Reports_the_face_normal_and_distance(string shape, float yaw, Vector3 origin, Vector3 direction, Vector3 normal, float distance)
    {
        var world = NewWorld();
        var o = world.CreateObject(shape);
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // An unknown shape name throws, so a misspelt row fails instead of testing the wrong
        // collider.
        Collider collider = shape switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            "plane mesh" => Mesh(o, "Plane", new Vector3(10, 1, 10)),
            "cube mesh" => Mesh(o, "Cube", Vector3.One),
            _ => throw new ArgumentException(shape),
        };

        Assert.True(world.Physics.Raycast(origin, direction, 100, out var hit), $"the ray meets the {shape}");
        Assert.Same(collider, hit.Collider);
        AssertNear(normal, hit.Normal, 1e-3f, $"{shape} normal");
        Assert.Equal(distance, hit.Distance, 3);
        // This sum gives the hit point only because the directions in the rows have length 1.
        AssertNear(origin + direction * distance, hit.Point, 1e-3f, "hit point lies on the ray at the distance");
    }

    /// <summary>
    /// Writes only the scale, so the yaw the caller has already set on the object stays in force.
    /// </summary>
    private static MeshCollider Mesh(SceneObject o, string primitive, Vector3 scale)
    {
        o.Transform.LocalScale = scale;
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Primitive = primitive;
        return mesh;
    }

    [Fact]
    public void A_live_collider_turned_or_moved_is_hit_where_it_now_is()
    {
        var world = NewWorld();
        // The wall is 0.2 thick around z = 5, so its near face is at 4.9.
        var wall = Box(world, new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f), name: "Wall");
        Assert.True(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out var hit));
        Assert.Equal(4.9f, hit.Distance, 3);

        // Turned only: the wall now runs along the ray.
        wall.Transform.EulerAngles = new Vector3(0, 90, 0);
        // After the quarter turn the 4 unit width lies along z, from 3 to 7, so the same ray now
        // meets the wall's end at 3.
        Assert.True(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out hit));
        Assert.Equal(3f, hit.Distance, 3);
        // Seen along x, the thin side now faces the ray: from -5 to -0.1 is 4.9.
        Assert.True(world.Physics.Raycast(new Vector3(-5, 1, 5), Vector3.UnitX, 20, out hit));
        Assert.Equal(4.9f, hit.Distance, 3);

        // Moved only, keeping its turn.
        wall.Transform.Position = new Vector3(10, 1, 5);
        // The wall's old place must be empty, which a collider left behind at the earlier pose
        // would fail.
        Assert.False(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, out _));
        // From x = 5 to the face at 9.9 is 4.9 again, which holds only if the turn survived the
        // move.
        Assert.True(world.Physics.Raycast(new Vector3(5, 1, 5), Vector3.UnitX, 20, out hit));
        Assert.Equal(4.9f, hit.Distance, 3);
    }

    [Fact]
    public void The_ramp_mesh_reports_its_slope()
    {
        var world = NewWorld();
        var o = world.CreateObject("Ramp");
        o.Transform.LocalScale = new Vector3(4, 2, 2); // rises 2 over 2: 45 degrees
        o.AddComponent<MeshCollider>().Primitive = "Ramp";
        // At z = 1 the slope is 1 high, so a ray from y = 5 travels 4 before it meets it.
        Assert.True(world.Physics.Raycast(new Vector3(0.5f, 5, 1), -Vector3.UnitY, 10, out var hit));
        // The angle between the surface normal and straight up equals the steepness of the slope.
        Assert.Equal(45f, Rotations.Angle(hit.Normal, Vector3.UnitY), 1);
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Mesh_triangles_are_hit_from_their_front_only()
    {
        var world = NewWorld();
        var o = world.CreateObject("Ground");
        o.Transform.LocalScale = new Vector3(10, 1, 10);
        o.AddComponent<MeshCollider>().Primitive = "Plane";
        Assert.True(world.Physics.Raycast(new Vector3(1, 5, 2), -Vector3.UnitY, 10, out _));
        // Same x and z as the ray above, so the miss comes from the side it arrives on and not
        // from passing beside the mesh.
        Assert.False(world.Physics.Raycast(new Vector3(1, -5, 2), Vector3.UnitY, 10, out _), "seen from below, a plane is open");
    }

    [Fact]
    public void Scale_and_centre_size_the_shapes()
    {
        var world = NewWorld();
        var box = Box(world, new Vector3(0, 0, 10), Vector3.One);
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, 0.5f); // half a unit of local z: 2 m in world
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        // The scale acts on both offset and size: the centre moves to 10 + 0.5 * 4 = 12, and half
        // the depth is 4 / 2 = 2, which puts the near face at 10.
        Assert.Equal(10f + 2f - 2f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.51f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Stops_at_the_maximum_distance(float maxDistance, bool hits)
    {
        // The near face is at 4.5. The rows stay 0.01 to either side of it, so rounding cannot
        // decide the result, and an infinite range must work as well.
        var world = NewWorld();
        Box(world, new Vector3(0, 0, 5), Vector3.One);
        Assert.Equal(hits, world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance, out _));
    }

    [Fact]
    public void Hits_triggers_by_default_and_skips_them_when_asked()
    {
        var world = NewWorld();
        var trigger = Box(world, new Vector3(0, 0, 3), Vector3.One, name: "Trigger");
        trigger.IsTrigger = true;
        var wall = Box(world, new Vector3(0, 0, 6), Vector3.One, name: "Wall");

        // Leaves out hitTriggers to pin its default. The trigger's face at 2.5 lies before the
        // wall's at 5.5, so it is met first.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out hit, hitTriggers: false));
        Assert.Same(wall, hit.Collider);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        var world = NewWorld();
        Box(world, Vector3.Zero, new Vector3(2, 2, 2), name: "Around");
        var beyond = Box(world, new Vector3(0, 0, 5), Vector3.One, name: "Beyond");
        // The ray starts at the centre of a box reaching from -1 to 1 and must not report the face
        // it leaves through, only the separate box further on.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Same(beyond, hit.Collider);
        // The same start with nothing beyond the surrounding box, so a hit here could only be that
        // box itself.
        Assert.False(world.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out _), "nothing else behind");
    }

    [Fact]
    public void Sees_moved_disabled_and_inactive_colliders_as_they_are_now()
    {
        var world = NewWorld();
        var box = Box(world, new Vector3(0, 0, 5), Vector3.One);
        var parent = world.CreateObject("Parent");
        box.Transform.SetParent(parent.Transform);

        // Only the parent moves: the box goes from z = 5 to 7 in the world, its near face to 6.5,
        // and no step is made before the cast.
        parent.Transform.Position = new Vector3(0, 0, 2);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal(6.5f, hit.Distance, 3);

        box.Enabled = false;
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _));
        box.Enabled = true;
        // The box itself stays enabled here; it drops out of the query because its parent is
        // inactive.
        parent.SetActive(false);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _));
        parent.SetActive(true);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _));

        // Destroying the parent takes the child box with it, but only once the world has stepped.
        world.Destroy(parent);
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _), "still there until the end of the frame");
        world.Step(1 / 60f);
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void A_degenerate_direction_hits_nothing(float x, float y, float z)
    {
        var world = NewWorld();
        // The box reaches from -50 to 50, so a proper ray along z from -60 would hit it after 10
        // units. The miss is therefore due to the direction alone.
        Box(world, Vector3.Zero, new Vector3(100, 100, 100));
        Assert.False(world.Physics.Raycast(new Vector3(0, 0, -60), new Vector3(x, y, z), 100, out _));
    }
}
