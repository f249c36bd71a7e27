using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tavro.Engine.Physics;

/// <summary>A static collider made of a mesh's triangles (never moved by a rigid body); rays hit a triangle from its front, the side its winding faces.</summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? mesh;
    private string? primitive;

    /// <summary>The triangles; none makes an empty collider that nothing hits.</summary>
    public CollisionMesh? Mesh
    {
        get => mesh;
        set { mesh = value; ShapeChanged(); }
    }

    /// <summary>Scene files name a built-in mesh ("Plane", "Quad", "Cube", "Ramp"); setting it replaces <see cref="Mesh"/>.</summary>
    public string? Primitive
    {
        get => primitive;
        set
        {
            var built = CollisionMesh.FromPrimitive(value);
            if (value is not null && built is null) throw new ArgumentException($"Unknown mesh primitive '{value}'. Use Plane, Quad, Cube or Ramp.", nameof(value));
            primitive = value;
            Mesh = built;
        }
    }

    internal override bool CanAttachToRigidbody => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale)
    {
        if (mesh is null || mesh.TriangleCount == 0) return;
        var vertices = new JVector[mesh.Vertices.Count];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = PhysicsConvert.ToJ(mesh.Vertices[i] * worldScale);
        var triangles = new JTriangle[mesh.TriangleCount];
        var idx = mesh.Indices;
        int kept = 0;
        for (int t = 0; t < triangles.Length; t++)
        {
            var a = vertices[idx[3 * t]];
            var b = vertices[idx[3 * t + 1]];
            var c = vertices[idx[3 * t + 2]];
            // Degenerate triangles (and ones flattened by a zero scale) add nothing to collide with.
            if (JVector.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            triangles[kept++] = new JTriangle(a, b, c);
        }
        if (kept == 0) return;
        var triangleMesh = new TriangleMesh(triangles.AsSpan(0, kept), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }
}
