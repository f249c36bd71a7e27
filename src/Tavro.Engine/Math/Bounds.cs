using System.Numerics;

namespace Tavro.Engine.Math;

/// <summary>An axis-aligned box in world space, as centre and half sizes.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>False for an endless box (a model whose size is not known yet) or one with a NaN in it.</summary>
    public bool IsFinite => float.IsFinite(Center.X + Center.Y + Center.Z + Extents.X + Extents.Y + Extents.Z);

    /// <summary>Corner <paramref name="index"/> (0 to 7): bits 0, 1 and 2 pick the low or high side along x, y and z.</summary>
    public Vector3 Corner(int index) =>
        Center + Extents * new Vector3((index & 1) == 0 ? -1 : 1, (index & 2) == 0 ? -1 : 1, (index & 4) == 0 ? -1 : 1);

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The world box around a local box carried by <paramref name="localToWorld"/> (rotation and scale included).</summary>
    public static Bounds Transformed(Vector3 localCenter, Vector3 localExtents, in Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(localCenter, localToWorld);
        // Each world half size is the sum of the local half sizes projected on that axis.
        var extents = new Vector3(
            MathF.Abs(localToWorld.M11) * localExtents.X + MathF.Abs(localToWorld.M21) * localExtents.Y + MathF.Abs(localToWorld.M31) * localExtents.Z,
            MathF.Abs(localToWorld.M12) * localExtents.X + MathF.Abs(localToWorld.M22) * localExtents.Y + MathF.Abs(localToWorld.M32) * localExtents.Z,
            MathF.Abs(localToWorld.M13) * localExtents.X + MathF.Abs(localToWorld.M23) * localExtents.Y + MathF.Abs(localToWorld.M33) * localExtents.Z);
        return new Bounds(center, extents);
    }
}
