using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Editor;

/// <summary>
/// What the editor's click ray selects: the nearest active object whose drawn or colliding shape it meets (renderer,
/// collider, or a small box for cameras and lights), each taken as a box in its object's space. A box the ray starts
/// inside is passed through, and trigger volumes are picked only where the ray meets nothing else, so the volume that
/// fills a room does not stand in front of everything in it (the hierarchy selects it anywhere).
/// </summary>
public static class ObjectPicker
{
    /// <summary>Half the side of the box that stands for a camera or a light.</summary>
    public const float HandleSize = 0.3f;

    // Quads and planes are flat; a sliver of depth lets a ray along their face still be inverted and hit.
    private const float MinThickness = 0.02f;

    public static SceneObject? Pick(World world, Ray ray, float maxDistance = 1000f)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ray.Direction.LengthSquared() < 1e-12f) return null;
        var direction = Vector3.Normalize(ray.Direction);
        SceneObject? best = null, bestVolume = null;
        float nearest = maxDistance, nearestVolume = maxDistance;
        var boxes = new List<Matrix4x4>();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            boxes.Clear();
            int solid = Boxes(o, boxes, withVolumes: false);
            for (int i = 0; i < boxes.Count; i++)
            {
                if (Hit(boxes[i], ray.Origin, direction) is not { } d) continue;
                if (i < solid && d < nearest) (nearest, best) = (d, o);
                else if (i >= solid && d < nearestVolume) (nearestVolume, bestVolume) = (d, o);
            }
        }
        return best ?? bestVolume;
    }

    /// <summary>A box that holds the object's shapes, as the matrix that maps the unit cube (-0.5..0.5) onto it; false for an object with none.</summary>
    public static bool TryGetBounds(SceneObject o, out Matrix4x4 box)
    {
        var boxes = new List<Matrix4x4>();
        Boxes(o, boxes);
        box = boxes.Count > 0 ? boxes[0] : Matrix4x4.Identity;
        return boxes.Count > 0;
    }

    /// <summary>The unit-cube matrices of every shape of <paramref name="o"/>: renderers first, then colliders, then handles.</summary>
    public static void Boxes(SceneObject o, List<Matrix4x4> into) => Boxes(o, into, withVolumes: true);

    /// <summary>
    /// Adds the object's boxes, its trigger volumes last (or, without <paramref name="withVolumes"/>, also last but
    /// counted apart); answers how many of those added are not trigger volumes.
    /// </summary>
    private static int Boxes(SceneObject o, List<Matrix4x4> into, bool withVolumes)
    {
        var t = o.Transform;
        int start = into.Count;
        var volumes = new List<Matrix4x4>();
        foreach (var c in o.Components)
        {
            var target = c is Collider { IsTrigger: true } ? volumes : into;
            switch (c)
            {
                case MeshRenderer { Enabled: true } r when PrimitiveSize(r.Mesh.Primitive) is { } size:
                    into.Add(Local(Vector3.Zero, size) * t.LocalToWorld);
                    break;
                case BoxCollider { Enabled: true } b:
                    target.Add(Local(b.Center, b.Size) * t.LocalToWorld);
                    break;
                case SphereCollider { Enabled: true } s:
                    target.Add(Local(s.Center, new Vector3(2 * s.Radius)) * t.LocalToWorld);
                    break;
                case CapsuleCollider { Enabled: true } cap:
                    target.Add(Local(cap.Center, new Vector3(2 * cap.Radius, MathF.Max(cap.Height, 2 * cap.Radius), 2 * cap.Radius)) * t.LocalToWorld);
                    break;
                case CharacterMover { Enabled: true } m:
                    into.Add(Local(m.Center, new Vector3(2 * m.Radius, MathF.Max(m.Height, 2 * m.Radius), 2 * m.Radius)) * t.LocalToWorld);
                    break;
            }
        }
        foreach (var c in o.Components)
        {
            if (c is Camera or Light)
            {
                // Unscaled: a handle is as big on a shrunken object as on any other.
                into.Add(Matrix4x4.CreateScale(2 * HandleSize) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));
                break;
            }
        }
        int solid = into.Count - start;
        into.AddRange(volumes);
        return solid;
    }

    private static Vector3? PrimitiveSize(PrimitiveMesh primitive) => primitive switch
    {
        PrimitiveMesh.Cube or PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder => Vector3.One,
        PrimitiveMesh.Capsule => new Vector3(1, 2, 1),
        PrimitiveMesh.Quad => new Vector3(1, 1, 0),
        PrimitiveMesh.Plane => new Vector3(1, 0, 1),
        _ => null,
    };

    private static Matrix4x4 Local(Vector3 center, Vector3 size) =>
        Matrix4x4.CreateScale(Thick(size.X), Thick(size.Y), Thick(size.Z)) * Matrix4x4.CreateTranslation(center);

    private static float Thick(float extent) => MathF.Abs(extent) < MinThickness ? MinThickness : extent;

    /// <summary>The distance along the ray to where it enters the box; none when it misses or starts inside.</summary>
    internal static float? Hit(Matrix4x4 box, Vector3 origin, Vector3 direction)
    {
        if (!Matrix4x4.Invert(box, out var inverse)) return null;
        // The same parameter reaches the same point in both spaces, so distances stay world distances.
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(direction, inverse);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -0.5f || oa > 0.5f) return null;
                continue;
            }
            float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return null;
        }
        if (enter < 0f) return null;
        return enter;
    }
}
