using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavro.Engine.Physics;

/// <summary>A capsule collider along the object's local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;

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

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale)
    {
        var (r, halfLength) = CapsuleSize(radius, height, worldScale);
        RigidBodyShape shape = new CapsuleShape(r, halfLength * 2f);
        var offset = Scaled(center, worldScale);
        if (offset != Vector3.Zero) shape = new TransformedShape(shape, PhysicsConvert.ToJ(offset));
        into.Add(shape);
    }

    /// <summary>World radius (from the larger horizontal scale) and half the straight part (from the vertical scale).</summary>
    internal static (float Radius, float HalfLength) CapsuleSize(float radius, float height, Vector3 worldScale)
    {
        var a = Abs(worldScale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(a.X, a.Z), MinExtent);
        float h = MathF.Abs(height) * a.Y;
        return (r, MathF.Max(0f, h * 0.5f - r));
    }
}
