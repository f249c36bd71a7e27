using System.Numerics;
using System.Runtime.Intrinsics;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// A directional light's shadow map read back once after it is drawn (16-bit depths), kept as the farthest depth per
/// block at every scale, to tell which boxes lie wholly in that light's shadow. Indoors the sun reaches nothing (the roof is in its
/// way), yet every pixel would still look it and its map up; a surface in full shadow is shaded without it instead,
/// which gives the same colour. A caster that moves where the light cannot see it leaves the map as it is, so its
/// moves do not make the map be drawn again.
/// </summary>
/// <remarks>
/// Every answer errs on the side of "lit": a box counts as shadowed only if everything the map holds over its
/// footprint, widened by the reach of the shader's filter and normal offset, lies nearer the light than the box's
/// nearest corner, and a footprint that leaves the map is never shadowed (the shader lights what its map does not
/// cover).
/// </remarks>
public sealed class ShadowMapCopy
{
    // Texels the shader's lookup reaches beyond the point itself: normal offset (1.5), filter taps (0.75), bilinear (1).
    private const int Reach = 4;

    private ushort[][] levels = [];
    private int size;
    private Matrix4x4 toMap;
    private float depthMargin;

    // Stamps each new state of any copy: two copies never share one.
    private static long stamps;

    /// <summary>Changes whenever what the copy holds does (taken, taken again in part, forgotten): answers about one state hold for as long as it does.</summary>
    public long Version { get; private set; }

    /// <summary>Whether a map has been taken.</summary>
    public bool IsValid => size > 0;

    /// <summary>
    /// The first step of taking a map of <paramref name="size"/> texels square: fill the span returned with its depths
    /// (0 near the light, 65535 far; rows from the bottom, as GL reads them back), then call <see cref="Finish"/>.
    /// </summary>
    public Span<ushort> Begin(int size)
    {
        if (size <= 0 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "A map is a power of two texels square.");
        if (this.size != size || levels.Length == 0 || levels[0].Length != size * size) levels = MakeLevels(size);
        this.size = 0;
        return levels[0];
    }

    /// <summary>
    /// Completes the map taken with <see cref="Begin"/>: <paramref name="viewProjection"/> is its matrix in Raylib's
    /// layout (Raylib's space), <paramref name="normalOffset"/> the shader's offset along the normal in metres.
    /// </summary>
    public void Finish(Matrix4x4 viewProjection, float normalOffset)
    {
        int full = (int)System.Math.Sqrt(levels[0].Length);
        for (int l = 1; l < levels.Length; l++)
        {
            int n = full >> l, below = n * 2;
            var src = levels[l - 1];
            var dst = levels[l];
            for (int y = 0; y < n; y++)
                ReduceRow(src.AsSpan(2 * y * below, below), src.AsSpan((2 * y + 1) * below, below), dst.AsSpan(y * n, n));
        }
        // The matrix carries column vectors (Raylib's layout): transposed, it works with System.Numerics' row vectors.
        toMap = Matrix4x4.Transpose(viewProjection);
        // The normal offset can bring the lookup nearer the light by its length: in the map's depth (linear, as the map
        // is orthographic) that is the length times the depth's change per metre, halved from clip units; and a few
        // steps of the 16-bit depths on top.
        depthMargin = normalOffset * new Vector3(toMap.M13, toMap.M23, toMap.M33).Length() * 0.5f + 4f / ushort.MaxValue;
        for (int axis = 0; axis < 3; axis++) contactBands[axis] = BandOf(axis, full);
        size = full;
        Version = Interlocked.Increment(ref stamps);
    }

    /// <summary>
    /// How far along each world axis (metres) the lookups of the map, and the test's own reach, go past a point of a
    /// surface flat along <paramref name="flatAxis"/> (a floor: 1), see <see cref="IShadowTest.ContactBand"/>.
    /// </summary>
    public Vector3 ContactBand(int flatAxis) => size > 0 && flatAxis is >= 0 and < 3 ? contactBands[flatAxis] : Vector3.Zero;

    private readonly Vector3[] contactBands = new Vector3[3];

    // Texels of the band: the test's reach, as much again for the overhang of a part's footprint (the box around a
    // slanted rectangle in the map), and two for the wall's face in the map to lie clear of the surface's depth.
    private const int BandTexels = 2 * Reach + 2;

    /// <summary>
    /// The band of a surface flat along <paramref name="flat"/>: a step of a texel in the map is a step on the surface
    /// of the inverse of how its two axes move a point in the map; the widest such step along each axis, times the
    /// texels of the band.
    /// </summary>
    private Vector3 BandOf(int flat, int full)
    {
        int b = (flat + 1) % 3, c = (flat + 2) % 3;
        // Texels a metre along world axis k moves a point in the map (Raylib's z is ours mirrored: a sign, no more).
        Vector2 Along(int k) => (k == 0 ? new Vector2(toMap.M11, toMap.M12) : k == 1 ? new Vector2(toMap.M21, toMap.M22) : new Vector2(toMap.M31, toMap.M32)) * (full * 0.5f);
        var (jb, jc) = (Along(b), Along(c));
        float det = jb.X * jc.Y - jc.X * jb.Y;
        if (MathF.Abs(det) < 1e-6f) return Vector3.Zero;
        // Rows of the inverse: metres along b and along c per texel of map x and of map y.
        float bandB = BandTexels * (MathF.Abs(jc.Y) + MathF.Abs(jc.X)) / MathF.Abs(det);
        float bandC = BandTexels * (MathF.Abs(jb.Y) + MathF.Abs(jb.X)) / MathF.Abs(det);
        var band = Vector3.Zero;
        band[b] = bandB;
        band[c] = bandC;
        return band;
    }

    /// <summary>The map's depths as taken (rows from the bottom), for tests.</summary>
    internal ReadOnlySpan<ushort> Depths => size == 0 ? default : levels[0];

    /// <summary>Forgets the map (the light went, or its map is being drawn again).</summary>
    public void Clear()
    {
        size = 0;
        Version = Interlocked.Increment(ref stamps);
    }

    /// <summary>True when every point of <paramref name="box"/> (our space) lies in the light's shadow as the map holds it.</summary>
    /// <remarks>
    /// A box is first tested whole; with <paramref name="pieces"/> above one, a large one that fails is cut in two along
    /// its longest side and each half tested, up to that many pieces (at most <see cref="MaxPieces"/>): a floor is as
    /// deep in the map from one end to the other as its roof is above it, so whole it would never count as shadowed,
    /// though each of its parts does.
    /// </remarks>
    public bool InShadow(in Bounds box, int pieces = 1)
    {
        if (size == 0) return false;
        int budget = System.Math.Clamp(pieces, 1, MaxPieces);
        return InShadow(box, budget > 1, ref budget);
    }

    /// <summary>Tests a box cut into pieces take at most (a wholly shadowed floor of a room needs a dozen or so).</summary>
    public const int MaxPieces = 128;

    // Pieces whose footprint is within this many texels are not cut again: the filter's reach is most of it.
    private const float SmallestPiece = 2 * Reach;

    private bool InShadow(in Bounds box, bool inParts, ref int budget)
    {
        budget--;
        // Tested whole, a box is read in a few coarse blocks as ever; in parts, finely where that fails.
        var verdict = Test(box, fine: inParts, out float span);
        if (verdict != Verdict.Lit || span <= SmallestPiece || budget < 2) return verdict == Verdict.Shadowed;
        var e = box.Extents;
        var half = e.X >= e.Y && e.X >= e.Z ? new Vector3(e.X * 0.5f, 0, 0) : e.Y >= e.Z ? new Vector3(0, e.Y * 0.5f, 0) : new Vector3(0, 0, e.Z * 0.5f);
        var piece = e - half;
        return InShadow(new Bounds(box.Center - half, piece), inParts, ref budget) && InShadow(new Bounds(box.Center + half, piece), inParts, ref budget);
    }

    private const int CoarseBlocks = 2, FineBlocks = 8;

    private enum Verdict { Shadowed, Lit, Outside }

    /// <summary>One box tested whole; <paramref name="span"/> is its footprint's larger side in texels.</summary>
    private Verdict Test(in Bounds box, bool fine, out float span)
    {
        span = 0;
        if (!TexelRect.TryOf(box, toMap, size, out var e, out float nearest)) return Verdict.Outside;
        span = MathF.Max(e.Z - e.X, e.W - e.Y);
        int x0 = (int)MathF.Floor(e.X) - Reach, x1 = (int)MathF.Floor(e.Z) + Reach;
        int y0 = (int)MathF.Floor(e.Y) - Reach, y1 = (int)MathF.Floor(e.W) + Reach;
        // Beyond the map the shader lights everything.
        if (x0 < 0 || y0 < 0 || x1 >= size || y1 >= size) return Verdict.Outside;
        // A few coarse blocks answer most boxes; finer ones only when those take in something lit beside the box.
        float limit = (nearest - depthMargin) * ushort.MaxValue;
        return Farthest(x0, y0, x1, y1, CoarseBlocks) < limit || (fine && Farthest(x0, y0, x1, y1, FineBlocks) < limit) ? Verdict.Shadowed : Verdict.Lit;
    }

    /// <summary>
    /// The depths of the map taken, for part of it to be read back anew (rows from the bottom); then call
    /// <see cref="Finish(TexelRect)"/> with that part. The matrix and margin stay those of the map.
    /// </summary>
    public Span<ushort> Retake()
    {
        if (size == 0) throw new InvalidOperationException("No map has been taken to be retaken in part.");
        return levels[0];
    }

    /// <summary>Brings the coarser levels up to date over <paramref name="part"/> of the map after <see cref="Retake"/>.</summary>
    public void Finish(TexelRect part)
    {
        Version = Interlocked.Increment(ref stamps);
        part = part.Within(size);
        if (part.IsEmpty) return;
        for (int l = 1; l < levels.Length; l++)
        {
            int n = size >> l, below = n * 2;
            var src = levels[l - 1];
            var dst = levels[l];
            int x0 = part.X0 >> l, count = (part.X1 >> l) - x0 + 1;
            for (int y = part.Y0 >> l; y <= part.Y1 >> l; y++)
                ReduceRow(src.AsSpan(2 * y * below + 2 * x0, 2 * count), src.AsSpan((2 * y + 1) * below + 2 * x0, 2 * count), dst.AsSpan(y * n + x0, count));
        }
    }

    /// <summary>
    /// The farthest depth held over a rectangle of texels (inclusive), read from the coarsest level that covers it in
    /// at least <paramref name="blocks"/> blocks a side: coarser blocks reach past the rectangle, and next to a wall
    /// what they take in beyond it is the ground at the wall's foot.
    /// </summary>
    private int Farthest(int x0, int y0, int x1, int y1, int blocks)
    {
        int span = System.Math.Max(x1 - x0, y1 - y0) + 1;
        int level = 0;
        while (level + 1 < levels.Length && (span >> (level + 1)) >= blocks) level++;
        int n = size >> level;
        var cells = levels[level];
        int farthest = 0;
        for (int y = y0 >> level; y <= y1 >> level; y++)
            for (int x = x0 >> level; x <= x1 >> level; x++)
                farthest = System.Math.Max(farthest, cells[y * n + x]);
        return farthest;
    }

    /// <summary>
    /// One row of the next coarser level: each value the farthest of the 2x2 block under it, from two rows twice as
    /// long. Eight blocks at a time where the processor can: a 2048-texel map's levels took 4 ms one by one.
    /// </summary>
    internal static void ReduceRow(ReadOnlySpan<ushort> upper, ReadOnlySpan<ushort> lower, Span<ushort> into)
    {
        int x = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var low = Vector128.Create(0xFFFFu);
            for (; x + 8 <= into.Length; x += 8)
            {
                // Rows first, then each pair of neighbours: as 32-bit lanes, a pair is a lane's low and high half.
                var a = Vector128.Max(Vector128.Create(upper.Slice(2 * x, 8)), Vector128.Create(lower.Slice(2 * x, 8))).AsUInt32();
                var b = Vector128.Max(Vector128.Create(upper.Slice(2 * x + 8, 8)), Vector128.Create(lower.Slice(2 * x + 8, 8))).AsUInt32();
                var pairs = Vector128.Narrow(Vector128.Max(a & low, a >> 16), Vector128.Max(b & low, b >> 16));
                pairs.CopyTo(into.Slice(x, 8));
            }
        }
        for (; x < into.Length; x++)
            into[x] = System.Math.Max(System.Math.Max(upper[2 * x], upper[2 * x + 1]), System.Math.Max(lower[2 * x], lower[2 * x + 1]));
    }

    private static ushort[][] MakeLevels(int size)
    {
        var list = new List<ushort[]>();
        for (int n = size; n >= 1; n >>= 1) list.Add(new ushort[n * n]);
        return [.. list];
    }
}
