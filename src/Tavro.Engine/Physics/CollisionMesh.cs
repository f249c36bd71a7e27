using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Physics;

/// <summary>A triangle soup for static mesh colliders: vertices in local space and three indices per triangle.</summary>
public sealed class CollisionMesh
{
    public CollisionMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0) throw new ArgumentException("Indices must come in threes, one triple per triangle.", nameof(indices));
        foreach (var i in indices)
        {
            if (i < 0 || i >= vertices.Count) throw new ArgumentException($"Index {i} is outside the {vertices.Count} vertices.", nameof(indices));
        }
        Vertices = vertices.ToArray();
        Indices = indices.ToArray();
    }

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<int> Indices { get; }

    public int TriangleCount => Indices.Count / 3;

    /// <summary>A flat 1 × 1 square in the xz plane facing up (the "Plane" primitive at unit size).</summary>
    public static CollisionMesh Plane() => new(
        [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A 1 × 1 square in the xy plane facing -z (the "Quad" primitive).</summary>
    public static CollisionMesh Quad() => new(
        [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A unit cube centred on the origin, twelve triangles.</summary>
    public static CollisionMesh Cube()
    {
        var v = new List<Vector3>();
        var unit = new Bounds(Vector3.Zero, new Vector3(0.5f));
        for (int i = 0; i < 8; i++) v.Add(unit.Corner(i));
        int[] faces =
        [
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
        ];
        return new CollisionMesh(v, faces);
    }

    /// <summary>A wedge one unit wide (x), deep (z) and high (y), rising towards +z: a ramp.</summary>
    public static CollisionMesh Ramp() => new(
        [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 0, 1), new(0.5f, 0, 1), new(-0.5f, 1, 1), new(0.5f, 1, 1)],
        [0, 4, 5, 0, 5, 1, // slope
         0, 1, 3, 0, 3, 2, // bottom
         2, 3, 5, 2, 5, 4, // back wall
         0, 2, 4, 1, 5, 3]); // sides

    /// <summary>A built-in mesh by name ("Plane", "Quad", "Cube", "Ramp"), or none for an unknown name.</summary>
    public static CollisionMesh? FromPrimitive(string? name) => name?.ToLowerInvariant() switch
    {
        "plane" => Plane(),
        "quad" => Quad(),
        "cube" => Cube(),
        "ramp" => Ramp(),
        _ => null,
    };
}
