using System.Numerics;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The part of the scene a directional light's shadow map covers: what the view shows, on a coarse grid and with room
/// to spare, so walking about a room keeps the map as drawn and only a new view far beyond it draws it again. Over a
/// whole large exhibition one map's texels would be too coarse to tell a roof's shadow from the walls under it.
/// </summary>
public static class SunRegion
{
    /// <summary>Casters spanning at most this many metres across are covered whole, whatever the view.</summary>
    public const float WholeSceneUpTo = 128f;

    /// <summary>
    /// The region for this frame: <paramref name="current"/> while it holds <paramref name="seen"/> and is not far
    /// larger than needed; otherwise <paramref name="seen"/> widened and snapped. Without a finite view box, when the
    /// view shows as much as the scene's casters span, or when they span no more than <see cref="WholeSceneUpTo"/>, the
    /// casters' box <paramref name="scene"/>.
    /// </summary>
    public static Bounds Fit(in Bounds current, in Bounds seen, in Bounds scene)
    {
        if (!seen.IsFinite || seen.Extents == Vector3.Zero) return scene;
        // A building of ordinary size keeps one map over all of it: fine enough, and turning about never draws it again.
        if (scene.IsFinite && MathF.Max(scene.Extents.X, scene.Extents.Z) * 2f <= WholeSceneUpTo) return scene;
        if (scene.IsFinite && seen.Extents.X >= scene.Extents.X && seen.Extents.Z >= scene.Extents.Z) return scene;
        if (current != default && current != scene && Holds(current, seen) && !TooLarge(current, seen)) return current;
        // A quarter more each way, snapped to a grid that grows with the size, so small moves of the view keep it.
        var size = seen.Extents * 2f;
        float step = MathF.Max(2f, MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / 8f))));
        var min = Snap(seen.Min - size * 0.25f, step, MathF.Floor);
        var max = Snap(seen.Max + size * 0.25f, step, MathF.Ceiling);
        return Bounds.FromMinMax(min, max);
    }

    private static bool Holds(in Bounds outer, in Bounds inner)
    {
        var (a, b) = (outer.Min, outer.Max);
        var (c, d) = (inner.Min, inner.Max);
        return c.X >= a.X && c.Y >= a.Y && c.Z >= a.Z && d.X <= b.X && d.Y <= b.Y && d.Z <= b.Z;
    }

    // Twice the room the view needs (and more than a few metres): the map's texels could be half the size.
    private static bool TooLarge(in Bounds region, in Bounds seen)
    {
        var r = region.Extents;
        var s = seen.Extents;
        return MathF.Max(r.X, MathF.Max(r.Y, r.Z)) > 2.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) + 8f;
    }

    private static Vector3 Snap(Vector3 v, float step, Func<float, float> round) =>
        new(round(v.X / step) * step, round(v.Y / step) * step, round(v.Z / step) * step);
}
