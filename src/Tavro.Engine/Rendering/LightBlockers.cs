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
/// <para>Walls square to the world's axes that touch or overlap also stand as one: where two of them share a cross
/// section, the box spanning both along the third axis is solid through (a room's side wall, the end of the wall across
/// it and the next room's side wall in a line). Rays that pass through two walls that meet so hit one box.</para>
/// </remarks>
public sealed class LightBlockers
{
    // A segment must enter a blocker this far before its end to count: a corner lying on a blocker's face is not in its shadow.
    private const float EndMargin = 1e-4f;
    // Walls meant to meet are placed by sums of floats: faces this close count as touching.
    private const float Touching = 1e-4f;
    // Two walls share a cross section only this thick at least: a corner where walls only meet along an edge joins nothing.
    private const float MinJoint = 0.01f;
    // Joined boxes kept at most, beyond the blockers given (each costs every surface's test).
    private const int MaxJoined = 256;
    private readonly List<Blocker> blockers = new();
    // How many of blockers were given (the rest are joined from them), and whether they have been joined since.
    private int given;
    private bool joined = true;

    /// <summary>The blockers given since <see cref="Clear"/>.</summary>
    public int Count => given;

    /// <summary>The boxes joined from touching blockers, once asked (for tests and diagnostics).</summary>
    public int Joined
    {
        get
        {
            Join();
            return blockers.Count - given;
        }
    }

    public void Clear()
    {
        blockers.Clear();
        given = 0;
        joined = true;
    }

    /// <summary>Adds the unit cube (±0.5) carried by <paramref name="localToWorld"/>, whose world box is <paramref name="worldBounds"/>.</summary>
    public void Add(in Matrix4x4 localToWorld, in Bounds worldBounds)
    {
        if (!Matrix4x4.Invert(localToWorld, out var toLocal)) return;
        if (blockers.Count > given) blockers.RemoveRange(given, blockers.Count - given);
        blockers.Add(new Blocker(toLocal, worldBounds, SquareToAxes(localToWorld, worldBounds)));
        given++;
        joined = false;
    }

    /// <summary>True when one blocker stands between <paramref name="light"/> and every point of <paramref name="surface"/>.</summary>
    public bool Blocks(Vector3 light, in Bounds surface)
    {
        // Only a blocker within the box spanned by the lamp and the surface can stand between them.
        Join();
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

    /// <summary>
    /// Adds, for every two boxes square to the axes that overlap or touch along one axis and share a cross section
    /// across it, the box through both along that axis; and so on with the boxes added, until no new one comes.
    /// </summary>
    private void Join()
    {
        if (joined) return;
        joined = true;
        // Each pair is looked at once: every new box against all before it.
        for (int j = 1; j < blockers.Count && blockers.Count - given < MaxJoined; j++)
        {
            if (!blockers[j].Square) continue;
            for (int i = 0; i < j && blockers.Count - given < MaxJoined; i++)
            {
                if (!blockers[i].Square) continue;
                for (int axis = 0; axis < 3; axis++)
                    if (Bridge(blockers[i].Bounds, blockers[j].Bounds, axis, out var box) && !Covered(box))
                        blockers.Add(Solid(box));
            }
        }
    }

    /// <summary>
    /// The box through <paramref name="a"/> and <paramref name="b"/> along <paramref name="axis"/> over the cross
    /// section they share, when they meet along it and it is longer than either.
    /// </summary>
    private static bool Bridge(in Bounds a, in Bounds b, int axis, out Bounds box)
    {
        box = default;
        Vector3 aMin = a.Min, aMax = a.Max, bMin = b.Min, bMax = b.Max;
        if (aMin[axis] > bMax[axis] + Touching || bMin[axis] > aMax[axis] + Touching) return false;
        float lo = MathF.Min(aMin[axis], bMin[axis]), hi = MathF.Max(aMax[axis], bMax[axis]);
        // Nothing gained unless the span is longer than both boxes along the axis.
        if (hi - lo <= aMax[axis] - aMin[axis] + Touching || hi - lo <= bMax[axis] - bMin[axis] + Touching) return false;
        var min = Vector3.Max(aMin, bMin);
        var max = Vector3.Min(aMax, bMax);
        for (int k = 0; k < 3; k++)
            if (k != axis && max[k] - min[k] < MinJoint) return false;
        min[axis] = lo;
        max[axis] = hi;
        box = Bounds.FromMinMax(min, max);
        return true;
    }

    /// <summary>Whether a box square to the axes already holds <paramref name="box"/>.</summary>
    private bool Covered(in Bounds box)
    {
        var min = box.Min - new Vector3(Touching);
        var max = box.Max + new Vector3(Touching);
        foreach (var b in blockers)
        {
            if (!b.Square) continue;
            var bMin = b.Bounds.Min;
            var bMax = b.Bounds.Max;
            if (bMin.X <= min.X && bMin.Y <= min.Y && bMin.Z <= min.Z && bMax.X >= max.X && bMax.Y >= max.Y && bMax.Z >= max.Z) return true;
        }
        return false;
    }

    private static Blocker Solid(in Bounds box)
    {
        var size = box.Extents * 2f;
        var toLocal = Matrix4x4.CreateTranslation(-box.Center) * Matrix4x4.CreateScale(1f / size.X, 1f / size.Y, 1f / size.Z);
        return new Blocker(toLocal, box, true);
    }

    /// <summary>Whether the unit cube carried by <paramref name="localToWorld"/> fills its world box (no turn but by quarter turns).</summary>
    private static bool SquareToAxes(in Matrix4x4 localToWorld, in Bounds worldBounds)
    {
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        // Each of the cube's axes along one world axis: its world box is then the cube itself.
        static bool OneAxis(Vector3 v)
        {
            var a = Vector3.Abs(v);
            float big = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
            return a.X + a.Y + a.Z - big <= 1e-5f * big;
        }
        if (!OneAxis(x) || !OneAxis(y) || !OneAxis(z)) return false;
        // And the box given is that box (the drawer's world bounds are made from the same matrix).
        var centre = localToWorld.Translation;
        var half = (Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z)) * 0.5f;
        return Vector3.Distance(centre, worldBounds.Center) <= Touching && Vector3.Distance(half, worldBounds.Extents) <= Touching;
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

    private readonly record struct Blocker(Matrix4x4 ToLocal, Bounds Bounds, bool Square);
}
