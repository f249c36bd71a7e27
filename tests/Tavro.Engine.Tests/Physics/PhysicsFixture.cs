/*
 * Builds the worlds, boxes and movers that the physics tests share, so that a test states only
 * positions and sizes. The box and mover builders create a scene object in the given world, pose
 * it, add the component and return that component, from which the object can still be reached. The
 * movement helpers call Move on the mover directly and do not step the world, so a test that waits
 * for trigger reports or falling bodies must call Step itself.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    public static World NewWorld() => new(new WorldOptions());

    public static BoxCollider Box(World world, Vector3 position, Vector3 size, Vector3? euler = null, string name = "Box")
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.EulerAngles = e;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 40 × 1 × 40 slab whose top is at y = 0.</summary>
    public static BoxCollider Floor(World world) => Box(world, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "Floor");

    public static CharacterMover Mover(World world, Vector3 feet, string name = "Body")
    {
        var o = world.CreateObject(name);
        o.Transform.Position = feet;
        return o.AddComponent<CharacterMover>();
    }

    /// <summary>Makes the same move <paramref name="times"/> times, as frames would.</summary>
    public static void MoveRepeatedly(CharacterMover mover, Vector3 perMove, int times)
    {
        // Settle comes through here with 0.1 down, thirty times, so it can reach ground at most 3
        // units below the feet.
        for (int i = 0; i < times; i++) mover.Move(perMove);
    }

    /// <summary>Settles a mover onto the ground below it.</summary>
    public static void Settle(CharacterMover mover) => MoveRepeatedly(mover, new Vector3(0, -0.1f, 0), 30);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance, string? because = null)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance,
            $"{because ?? "vectors differ"}: expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static Quaternion Euler(float x, float y, float z) => Rotations.FromEuler(x, y, z);
}
