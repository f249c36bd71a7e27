using System.Numerics;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// A rectangle of a square map's texels (inclusive bounds, rows from the bottom as GL counts them): what part of a
/// shadow map a box covers, or has to be drawn again.
/// </summary>
public readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly TexelRect None = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

    public bool IsEmpty => X1 < X0 || Y1 < Y0;

    public int Width => IsEmpty ? 0 : X1 - X0 + 1;

    public int Height => IsEmpty ? 0 : Y1 - Y0 + 1;

    public long Area => (long)Width * Height;

    public TexelRect Union(TexelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(System.Math.Min(X0, o.X0), System.Math.Min(Y0, o.Y0), System.Math.Max(X1, o.X1), System.Math.Max(Y1, o.Y1));

    public TexelRect Grow(int texels) => IsEmpty ? this : new(X0 - texels, Y0 - texels, X1 + texels, Y1 + texels);

    /// <summary>The part within a map of <paramref name="size"/> texels square (empty if none).</summary>
    public TexelRect Within(int size)
    {
        var r = new TexelRect(System.Math.Max(X0, 0), System.Math.Max(Y0, 0), System.Math.Min(X1, size - 1), System.Math.Min(Y1, size - 1));
        return r.IsEmpty ? None : r;
    }

    public bool Overlaps(TexelRect o) => !IsEmpty && !o.IsEmpty && X0 <= o.X1 && o.X0 <= X1 && Y0 <= o.Y1 && o.Y0 <= Y1;

    /// <summary>
    /// Where <paramref name="box"/> (our space) falls in a map of <paramref name="size"/> texels whose matrix, in
    /// System.Numerics' row-vector form, is <paramref name="toMap"/>: its corners' texel extent (unclamped, so it may
    /// reach past the map) and the depth of the corner nearest the light. False when a corner lies behind a perspective
    /// map's eye, where the box may cover any part of it.
    /// </summary>
    public static bool TryOf(in Bounds box, in Matrix4x4 toMap, int size, out Vector4 extent, out float nearest)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        nearest = float.PositiveInfinity;
        extent = default;
        for (int i = 0; i < 8; i++)
        {
            var clip = Vector4.Transform(new Vector4(SpaceConversion.Position(box.Corner(i)), 1), toMap);
            if (!(clip.W > 0)) return false;
            float u = (clip.X / clip.W * 0.5f + 0.5f) * size, v = (clip.Y / clip.W * 0.5f + 0.5f) * size, d = clip.Z / clip.W * 0.5f + 0.5f;
            minX = MathF.Min(minX, u); maxX = MathF.Max(maxX, u);
            minY = MathF.Min(minY, v); maxY = MathF.Max(maxY, v);
            nearest = MathF.Min(nearest, d);
        }
        extent = new Vector4(minX, minY, maxX, maxY);
        return true;
    }

    /// <summary>The texels <paramref name="box"/> touches in the map, widened by <paramref name="margin"/>; false as for <see cref="TryOf"/>.</summary>
    public static bool TryCovering(in Bounds box, in Matrix4x4 toMap, int size, int margin, out TexelRect rect) =>
        TryCovering(box, toMap, size, margin, out rect, out _);

    /// <summary>As above, with the box's nearest depth in the map (0 to 1).</summary>
    public static bool TryCovering(in Bounds box, in Matrix4x4 toMap, int size, int margin, out TexelRect rect, out float nearest)
    {
        rect = None;
        if (!TryOf(box, toMap, size, out var e, out nearest)) return false;
        // Far outside the map, clamped first so the texel numbers stay ints.
        float limit = 4f * size;
        rect = new TexelRect(
            (int)MathF.Floor(System.Math.Clamp(e.X, -limit, limit)) - margin, (int)MathF.Floor(System.Math.Clamp(e.Y, -limit, limit)) - margin,
            (int)MathF.Floor(System.Math.Clamp(e.Z, -limit, limit)) + margin, (int)MathF.Floor(System.Math.Clamp(e.W, -limit, limit)) + margin);
        return true;
    }
}
