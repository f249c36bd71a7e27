using System.Numerics;
using System.Runtime.InteropServices;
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
    // Only slabs are joined (walls, floors, ceilings: their thinnest side at most this): the seams between rooms'
    // slabs are what rays pass through; a plinth joined to the floor it stands on would only cost every test.
    private const float MaxSlab = 0.5f;
    // Joined boxes kept at most (each costs every surface's test).
    private const int MaxJoined = 256;
    // The blockers given (the first count of them; what lies past is last view's, kept to tell whether they changed),
    // and the boxes joined from them.
    private readonly List<Blocker> given = new();
    private readonly List<Blocker> joined = new(MaxJoined);
    // The boxes square to the axes, given then joined, while joining.
    private readonly List<Box> squares = new(2 * MaxJoined);
    private int count;
    private bool changed;
    // Answers given since the blockers last changed (those of an older generation are forgotten), one a slot: a
    // question whose slot another took is worked out again. A moving view asks new questions every frame, so looking
    // them up must cost next to nothing.
    private const int AnswerSlots = 2048;
    private readonly Answer[] answers = new Answer[AnswerSlots];
    private int generation = 1;

    /// <summary>The blockers given since <see cref="Clear"/>.</summary>
    public int Count => count;

    /// <summary>The boxes joined from touching blockers, once asked (for tests and diagnostics).</summary>
    public int Joined
    {
        get
        {
            Join();
            return joined.Count;
        }
    }

    /// <summary>Starts a new set of blockers; when it is the same as the last, the boxes joined from it are kept.</summary>
    public void Clear() => count = 0;

    /// <summary>Adds the unit cube (±0.5) carried by <paramref name="localToWorld"/>, whose world box is <paramref name="worldBounds"/>.</summary>
    public void Add(in Matrix4x4 localToWorld, in Bounds worldBounds)
    {
        if (!Matrix4x4.Invert(localToWorld, out var toLocal)) return;
        var b = new Blocker(toLocal, worldBounds.Min, worldBounds.Max, SquareToAxes(localToWorld, worldBounds));
        if (count == given.Count) given.Add(b);
        else if (!given[count].Equals(b)) given[count] = b;
        else
        {
            count++;
            return;
        }
        count++;
        changed = true;
    }

    /// <summary>True when one blocker stands between <paramref name="light"/> and every point of <paramref name="surface"/>.</summary>
    public bool Blocks(Vector3 light, in Bounds surface)
    {
        Join();
        if (count == 0) return false;
        // A still view asks the same questions every frame, most of them answered no after every blocker was tried.
        ref var answer = ref answers[Slot(light, surface)];
        if (answer.Generation == generation && answer.Light == light && answer.Surface == surface) return answer.Blocked;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = surface.Corner(i);
        bool blocked = AnyBlocks(CollectionsMarshal.AsSpan(given), light, surface, corners) || AnyBlocks(CollectionsMarshal.AsSpan(joined), light, surface, corners);
        answer = new Answer(light, surface, generation, blocked);
        return blocked;
    }

    private static bool AnyBlocks(ReadOnlySpan<Blocker> blockers, Vector3 light, in Bounds surface, ReadOnlySpan<Vector3> corners)
    {
        // Only a blocker within the box spanned by the lamp and the surface can stand between them.
        var reachMin = Vector3.Min(light, surface.Min);
        var reachMax = Vector3.Max(light, surface.Max);
        foreach (ref readonly var b in blockers)
        {
            if (b.Max.X < reachMin.X || b.Min.X > reachMax.X || b.Max.Y < reachMin.Y || b.Min.Y > reachMax.Y || b.Max.Z < reachMin.Z || b.Min.Z > reachMax.Z) continue;
            bool all = true;
            if (b.Square)
            {
                // A box square to the axes is its own world box: no turning into the cube's space.
                // The surface's own box (or one it sits inside) does not shadow it: its near side is lit; nor a lamp's.
                if (Within(surface.Center, b.Min, b.Max) || Within(light, b.Min, b.Max)) continue;
                for (int i = 0; i < 8 && all; i++) all = Crosses(light, corners[i], b.Min, b.Max);
            }
            else
            {
                if (Within(Vector3.Transform(surface.Center, b.ToLocal), -Half, Half)) continue;
                var from = Vector3.Transform(light, b.ToLocal);
                // A lamp inside a blocker is not blocked by it (a bulb in its fitting).
                if (Within(from, -Half, Half)) continue;
                for (int i = 0; i < 8 && all; i++) all = Crosses(from, Vector3.Transform(corners[i], b.ToLocal), -Half, Half);
            }
            if (all) return true;
        }
        return false;
    }

    /// <summary>
    /// Joins, for every two boxes square to the axes that overlap or touch along one axis and share a cross section
    /// across it, the box through both along that axis; and so on with the boxes joined, until no new one comes.
    /// Only the largest are kept: a box inside another joins nothing the other does not.
    /// </summary>
    private void Join()
    {
        if (count < given.Count)
        {
            given.RemoveRange(count, given.Count - count);
            changed = true;
        }
        if (!changed) return;
        changed = false;
        generation++;
        joined.Clear();
        squares.Clear();
        foreach (var b in given)
            if (b.Square && Slab(b.Max - b.Min)) squares.Add(new Box(b.Min, b.Max));
        int firstJoined = squares.Count, made = 0;
        // Each pair is looked at once: every box (the joined ones as they come) against all before it.
        for (int j = 1; j < squares.Count && made < MaxJoined; j++)
        {
            for (int i = 0; i < j && made < MaxJoined && !squares[j].Inside; i++)
            {
                var a = squares[i];
                var b = squares[j];
                if (a.Inside) continue;
                // Only boxes that meet (within Touching on every axis) can be joined.
                if (a.Min.X > b.Max.X + Touching || b.Min.X > a.Max.X + Touching || a.Min.Y > b.Max.Y + Touching ||
                    b.Min.Y > a.Max.Y + Touching || a.Min.Z > b.Max.Z + Touching || b.Min.Z > a.Max.Z + Touching) continue;
                for (int axis = 0; axis < 3 && made < MaxJoined; axis++)
                {
                    if (!Bridge(a, b, axis, out var box) || Holds(box)) continue;
                    for (int k = 0; k < squares.Count; k++)
                        if (!squares[k].Inside && Holds(box, squares[k])) squares[k] = squares[k] with { Inside = true };
                    squares.Add(box);
                    made++;
                }
            }
        }
        for (int k = firstJoined; k < squares.Count; k++)
            if (!squares[k].Inside) joined.Add(Solid(squares[k]));
    }

    /// <summary>
    /// The box through <paramref name="a"/> and <paramref name="b"/> along <paramref name="axis"/> over the cross
    /// section they share, when they meet along it and it is longer than either.
    /// </summary>
    private static bool Bridge(in Box a, in Box b, int axis, out Box box)
    {
        box = default;
        float lo = MathF.Min(a.Min[axis], b.Min[axis]), hi = MathF.Max(a.Max[axis], b.Max[axis]);
        // Nothing gained unless the span is longer than both boxes along the axis.
        if (hi - lo <= a.Max[axis] - a.Min[axis] + Touching || hi - lo <= b.Max[axis] - b.Min[axis] + Touching) return false;
        var min = Vector3.Max(a.Min, b.Min);
        var max = Vector3.Min(a.Max, b.Max);
        for (int k = 0; k < 3; k++)
            if (k != axis && max[k] - min[k] < MinJoint) return false;
        min[axis] = lo;
        max[axis] = hi;
        box = new Box(min, max);
        return true;
    }

    private static bool Slab(Vector3 size) => MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= MaxSlab;

    /// <summary>Whether a box square to the axes already holds <paramref name="box"/>.</summary>
    private bool Holds(in Box box)
    {
        foreach (var b in squares)
            if (!b.Inside && Holds(b, box)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="outer"/> holds <paramref name="inner"/>; boxes made by different ways may differ by rounding: the same within Touching counts as held.</summary>
    private static bool Holds(in Box outer, in Box inner) =>
        outer.Min.X <= inner.Min.X + Touching && outer.Min.Y <= inner.Min.Y + Touching && outer.Min.Z <= inner.Min.Z + Touching &&
        outer.Max.X >= inner.Max.X - Touching && outer.Max.Y >= inner.Max.Y - Touching && outer.Max.Z >= inner.Max.Z - Touching;

    private static Blocker Solid(in Box box)
    {
        var size = box.Max - box.Min;
        var toLocal = Matrix4x4.CreateTranslation(-(box.Min + box.Max) * 0.5f) * Matrix4x4.CreateScale(1f / size.X, 1f / size.Y, 1f / size.Z);
        return new Blocker(toLocal, box.Min, box.Max, true);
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

    private static readonly Vector3 Half = new(0.5f);

    private static bool Within(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box from <paramref name="min"/> to <paramref name="max"/> before its end.</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float enter = 0f, exit = 1f - EndMargin;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], dir = d[axis];
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t0 = (min[axis] - o) / dir, t1 = (max[axis] - o) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        return true;
    }

    private readonly record struct Blocker(Matrix4x4 ToLocal, Vector3 Min, Vector3 Max, bool Square);

    private readonly record struct Answer(Vector3 Light, Bounds Surface, int Generation, bool Blocked);

    private static int Slot(Vector3 light, in Bounds surface)
    {
        var c = surface.Center;
        var e = surface.Extents;
        uint h = 0;
        static uint Mix(uint h, float f) => System.Numerics.BitOperations.RotateLeft(h ^ (BitConverter.SingleToUInt32Bits(f) * 0xcc9e2d51), 13) * 5 + 0xe6546b64;
        h = Mix(h, light.X); h = Mix(h, light.Y); h = Mix(h, light.Z);
        h = Mix(h, c.X); h = Mix(h, c.Y); h = Mix(h, c.Z);
        h = Mix(h, e.X); h = Mix(h, e.Y); h = Mix(h, e.Z);
        h ^= h >> 16;
        h *= 0x85ebca6b;
        h ^= h >> 13;
        return (int)(h & (AnswerSlots - 1));
    }

    /// <summary>A box square to the axes while joining; Inside once a larger one holds it.</summary>
    private readonly record struct Box(Vector3 Min, Vector3 Max, bool Inside = false);
}
