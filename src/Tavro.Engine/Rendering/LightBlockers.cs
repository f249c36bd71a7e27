using System.Numerics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Rendering;

/// <summary>
/// Solid boxes (walls, floors) that may stand between a lamp and a surface. Without shadow maps for every lamp, a
/// lamp in the next room lights this room's walls straight through the wall between them, and costs every pixel it
/// reaches; a surface wholly in one box's shadow can be shaded without it.
/// </summary>
/// <remarks>
/// A surface is taken as shadowed only when the segments from the lamp to all eight corners of its box pass through
/// one and the same blocker. The part of space a convex box shadows from a point is convex, so the whole surface box
/// then lies in it; light through a door between two blockers is never cut off.
/// </remarks>
public sealed class LightBlockers
{
    // A segment must enter a blocker this far before its end to count: a corner lying on a blocker's face is not in its shadow.
    private const float EndMargin = 1e-4f;
    private readonly List<Blocker> blockers = new();

    public int Count => blockers.Count;

    public void Clear() => blockers.Clear();

    /// <summary>Adds the unit cube (±0.5) carried by <paramref name="localToWorld"/>, whose world box is <paramref name="worldBounds"/>.</summary>
    public void Add(in Matrix4x4 localToWorld, in Bounds worldBounds)
    {
        if (!Matrix4x4.Invert(localToWorld, out var toLocal)) return;
        blockers.Add(new Blocker(toLocal, worldBounds));
    }

    /// <summary>True when one blocker stands between <paramref name="light"/> and every point of <paramref name="surface"/>.</summary>
    public bool Blocks(Vector3 light, in Bounds surface)
    {
        // Only a blocker within the box spanned by the lamp and the surface can stand between them.
        var reachMin = Vector3.Min(light, surface.Min);
        var reachMax = Vector3.Max(light, surface.Max);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = surface.Corner(i);
        foreach (var b in blockers)
        {
            var bMin = b.Bounds.Min;
            var bMax = b.Bounds.Max;
            if (bMax.X < reachMin.X || bMin.X > reachMax.X || bMax.Y < reachMin.Y || bMin.Y > reachMax.Y || bMax.Z < reachMin.Z || bMin.Z > reachMax.Z) continue;
            // The surface's own box (or one it sits inside) does not shadow it: its near side is lit.
            if (Inside(b, surface.Center)) continue;
            var from = Vector3.Transform(light, b.ToLocal);
            // A lamp inside a blocker is not blocked by it (a bulb in its fitting).
            if (MathF.Abs(from.X) <= 0.5f && MathF.Abs(from.Y) <= 0.5f && MathF.Abs(from.Z) <= 0.5f) continue;
            bool all = true;
            for (int i = 0; i < 8 && all; i++) all = Crosses(from, Vector3.Transform(corners[i], b.ToLocal));
            if (all) return true;
        }
        return false;
    }

    private static bool Inside(in Blocker b, Vector3 world)
    {
        var p = Vector3.Transform(world, b.ToLocal);
        return MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.5f && MathF.Abs(p.Z) <= 0.5f;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> (in the blocker's unit-cube space) passes through the cube before its end.</summary>
    private static bool Crosses(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float enter = 0f, exit = 1f - EndMargin;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], dir = d[axis];
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < -0.5f || o > 0.5f) return false;
                continue;
            }
            float t0 = (-0.5f - o) / dir, t1 = (0.5f - o) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    private readonly record struct Blocker(Matrix4x4 ToLocal, Bounds Bounds);
}
