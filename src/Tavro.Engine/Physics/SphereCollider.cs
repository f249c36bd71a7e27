/*
 * Turns a local centre and radius into one physics sphere: each setter calls ShapeChanged, and
 * BuildShapes appends the scaled shape to the caller's list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavro.Engine.Physics;

/// <summary>A sphere collider; the radius grows with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale)
    {
        var a = Abs(worldScale);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5; anything below MinExtent is raised to it.
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), MinExtent);
        RigidBodyShape shape = new SphereShape(r);
        var offset = Scaled(center, worldScale);
        // SphereShape takes only a radius, so a non-zero centre needs the wrapper.
        if (offset != Vector3.Zero) shape = new TransformedShape(shape, PhysicsConvert.ToJ(offset));
        into.Add(shape);
    }
}
