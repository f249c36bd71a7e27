/*
 * Builds one Jitter box from a local centre and size; the setters store the value and notify the
 * physics world only while the collider is live.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tavro.Engine.Physics;

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale)
    {
        // Negative scales mirror harmlessly and flat sides get the minimum: size (1, 2, 0) at
        // scale (-2, 1, 1) gives (2, 2, 0.0001).
        var s = Vector3.Max(Abs(size * worldScale), new Vector3(MinExtent));
        RigidBodyShape shape = new BoxShape(s.X, s.Y, s.Z);
        // Scaled but not rotated, because the body's pose supplies the rotation.
        var offset = Scaled(center, worldScale);
        if (offset != Vector3.Zero) shape = new TransformedShape(shape, PhysicsConvert.ToJ(offset));
        into.Add(shape);
    }
}
