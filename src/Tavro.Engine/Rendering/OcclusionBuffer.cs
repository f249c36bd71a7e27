using System.Numerics;
using System.Runtime.Intrinsics;
using Tavro.Engine.Math;

namespace Tavro.Engine.Rendering;

/// <summary>
/// A coarse depth picture of the big opaque boxes a camera sees (walls, floors, plinths), drawn on the CPU each frame,
/// against which anything else can ask whether it is wholly hidden. Without a GPU, a wall does not make what stands
/// behind it free: the renderer still shades it pixel by pixel until the depth test throws it away, so a room seen
/// through a door costs as if the walls were glass.
/// </summary>
/// <remarks>
/// Every answer errs on the side of "visible": an occluder marks only the pixels it covers wholly, at the farthest
/// depth it reaches within each, and a box is hidden only if every pixel its screen rectangle touches holds something
/// nearer than the box's nearest corner. A gap narrower than one of these pixels is therefore never seen through, but
/// nothing seen through a wider one is ever left out.
/// </remarks>
public sealed class OcclusionBuffer
{
    // Depth is compared with a little room so a picture hung flat on a wall is never taken for something behind it.
    private const float DepthMargin = 0.01f;
    private const int Tile = 8;

    // A box's corner i sits at -1 or +1 along x, y and z by bits 0, 1 and 2; each face as four corners going round
    // it: -x, +x, -y, +y, -z, +z.
    private static ReadOnlySpan<int> FaceCorners => [0, 2, 6, 4, 1, 5, 7, 3, 0, 4, 5, 1, 2, 3, 7, 6, 0, 1, 3, 2, 4, 6, 7, 5];

    private const ushort Full = 0xFFFF;

    // Per pixel: which of its 4x4 sample points something covers, and how far at most that something lies (the
    // depth counts only once the pixel is covered whole).
    private readonly float[] depth;
    private readonly ushort[] masks;
    private readonly float[] tileFarthest;
    // Tiles drawn over since their farthest depth was counted: each is counted again when next asked, so asking
    // between boxes (nearest first) costs only the tiles asked about.
    private readonly bool[] tileStale;
    private readonly int tilesX, tilesY;
    private Vector3 eye, right, up, forward;
    private float tanH, tanV, nearClip;

    public OcclusionBuffer(int width = 256, int height = 144)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The buffer needs at least one pixel.");
        Width = width;
        Height = height;
        depth = new float[width * height];
        masks = new ushort[width * height];
        tilesX = (width + Tile - 1) / Tile;
        tilesY = (height + Tile - 1) / Tile;
        tileFarthest = new float[tilesX * tilesY];
        tileStale = new bool[tilesX * tilesY];
        Array.Fill(depth, float.PositiveInfinity);
        Array.Fill(tileFarthest, float.PositiveInfinity);
    }

    public int Width { get; }

    /// <summary>Whether pixels and samples are worked eight at a time (where the processor can); off, one at a time, to the same bits.</summary>
    internal bool Vectors { get; init; } = Vector256.IsHardwareAccelerated;

    public int Height { get; }

    /// <summary>How many boxes were drawn since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    /// <summary>Starts a new view: clears the depth picture and takes the camera's pose and lens.</summary>
    /// <param name="verticalFov">Full vertical field of view in degrees.</param>
    public void Begin(Vector3 eye, Quaternion rotation, float verticalFov, float aspect, float nearClip)
    {
        this.eye = eye;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        tanV = MathF.Tan(verticalFov * 0.5f * Rotations.Deg2Rad);
        tanH = tanV * aspect;
        this.nearClip = MathF.Max(nearClip, 1e-3f);
        tileRaysMade = false;
        Array.Fill(depth, float.PositiveInfinity);
        Array.Clear(masks);
        Array.Fill(tileFarthest, float.PositiveInfinity);
        Array.Clear(tileStale);
        Occluders = 0;
        hasMark = false;
    }

    /// <summary>Keeps the picture as it is now (with the view it is for), to come back to with <see cref="ReturnToMark"/>.</summary>
    public void Mark()
    {
        marked ??= new Marked(new float[depth.Length], new ushort[masks.Length], new float[tileFarthest.Length], new bool[tileStale.Length]);
        depth.CopyTo(marked.Depth, 0);
        masks.CopyTo(marked.Masks, 0);
        tileFarthest.CopyTo(marked.TileFarthest, 0);
        tileStale.CopyTo(marked.TileStale, 0);
        marked.Occluders = Occluders;
        marked.View = (eye, right, up, forward, tanH, tanV, nearClip);
        hasMark = true;
    }

    /// <summary>Puts back the picture <see cref="Mark"/> kept; false (and nothing changed) when none is kept.</summary>
    public bool ReturnToMark()
    {
        if (!hasMark || marked is null) return false;
        marked.Depth.CopyTo(depth, 0);
        marked.Masks.CopyTo(masks, 0);
        marked.TileFarthest.CopyTo(tileFarthest, 0);
        marked.TileStale.CopyTo(tileStale, 0);
        Occluders = marked.Occluders;
        (eye, right, up, forward, tanH, tanV, nearClip) = marked.View;
        tileRaysMade = false;
        return true;
    }

    /// <summary>Whether <see cref="Mark"/> kept the picture of this view (a new view forgets it).</summary>
    public bool HasMark => hasMark;

    private Marked? marked;
    private bool hasMark;

    private sealed record Marked(float[] Depth, ushort[] Masks, float[] TileFarthest, bool[] TileStale)
    {
        public int Occluders;
        public (Vector3, Vector3, Vector3, Vector3, float, float, float) View;
    }

    /// <summary>Draws the faces of a solid box (the unit cube's <paramref name="localCenter"/> ± <paramref name="localExtents"/> carried by <paramref name="localToWorld"/>) that face the eye.</summary>
    public void AddBox(in Matrix4x4 localToWorld, Vector3 localCenter, Vector3 localExtents)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var local = new Bounds(localCenter, localExtents);
        for (int i = 0; i < 8; i++) corners[i] = ToView(Vector3.Transform(local.Corner(i), localToWorld));
        var centre = (corners[0] + corners[7]) * 0.5f;
        bool drew = false;
        for (int f = 0; f < 6; f++)
            drew |= Face(corners, centre, FaceCorners[f * 4], FaceCorners[f * 4 + 1], FaceCorners[f * 4 + 2], FaceCorners[f * 4 + 3], drew);
        if (drew) Occluders++;
    }

    /// <summary>True when every pixel <paramref name="box"/> could cover already holds something nearer: it cannot be seen.</summary>
    public bool IsHidden(in Bounds box)
    {
        // A box of no known size (a model not loaded yet) may be anywhere: its corners would make no screen rectangle.
        if (Occluders == 0 || !box.IsFinite) return false;
        // Nothing of it in sight at all: hidden whatever is drawn.
        if (!ScreenExtent(box, out float minX, out float minY, out float maxX, out float maxY, out float nearest)) return true;
        if (!float.IsFinite(minX + maxX + minY + maxY)) return false;
        int x0 = System.Math.Max((int)MathF.Floor(minX), 0), x1 = System.Math.Min((int)MathF.Floor(maxX), Width - 1);
        int y0 = System.Math.Max((int)MathF.Floor(minY), 0), y1 = System.Math.Min((int)MathF.Floor(maxY), Height - 1);
        // Wholly off the picture: whether it is seen is the frustum's question, not this one's.
        if (x0 > x1 || y0 > y1) return false;
        float limit = nearest - DepthMargin;
        for (int ty = y0 / Tile; ty <= y1 / Tile; ty++)
        {
            for (int tx = x0 / Tile; tx <= x1 / Tile; tx++)
            {
                if (TileFarthest(tx, ty) < limit) continue;
                int px0 = System.Math.Max(x0, tx * Tile), px1 = System.Math.Min(x1, tx * Tile + Tile - 1);
                int py0 = System.Math.Max(y0, ty * Tile), py1 = System.Math.Min(y1, ty * Tile + Tile - 1);
                for (int y = py0; y <= py1; y++)
                {
                    int row = y * Width;
                    for (int x = px0; x <= px1; x++)
                        if (masks[row + x] != Full || !(depth[row + x] < limit)) return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// About what share of the picture <paramref name="box"/> may show in: of the pixels its screen rectangle touches,
    /// those where nothing nearer covers it, sampled at most 16 x 16 times (1 for a box that is not finite, 0 for one
    /// wholly out of sight). An upper bound of what it covers, short of the sampling: the box fills less than its rectangle.
    /// </summary>
    public float VisibleShare(in Bounds box)
    {
        if (!box.IsFinite) return 1f;
        if (!ScreenExtent(box, out float minX, out float minY, out float maxX, out float maxY, out float nearest)) return 0f;
        if (!float.IsFinite(minX + maxX + minY + maxY)) return 1f;
        int x0 = System.Math.Max((int)MathF.Floor(minX), 0), x1 = System.Math.Min((int)MathF.Floor(maxX), Width - 1);
        int y0 = System.Math.Max((int)MathF.Floor(minY), 0), y1 = System.Math.Min((int)MathF.Floor(maxY), Height - 1);
        if (x0 > x1 || y0 > y1) return 0f;
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        float rectangle = (float)(w * h) / (Width * Height);
        if (Occluders == 0) return rectangle;
        int stepX = (w + 15) / 16, stepY = (h + 15) / 16, seen = 0, samples = 0;
        float limit = nearest - DepthMargin;
        for (int y = y0 + stepY / 2; y <= y1; y += stepY)
            for (int x = x0 + stepX / 2; x <= x1; x += stepX, samples++)
                if (masks[y * Width + x] != Full || !(depth[y * Width + x] < limit)) seen++;
        return rectangle * seen / samples;
    }

    /// <summary>
    /// The screen rectangle and nearest depth of the part of <paramref name="box"/> the eye can see. A box reaching
    /// out of the view (a floor or ceiling running under the eye, a wall running off to the side) is cut to the view
    /// first, so only its part in sight counts. False when no part of it is in sight.
    /// </summary>
    private bool ScreenExtent(in Bounds box, out float minX, out float minY, out float maxX, out float maxY, out float nearest)
    {
        minX = minY = nearest = float.PositiveInfinity;
        maxX = maxY = float.NegativeInfinity;
        Span<Vector3> corners = stackalloc Vector3[8];
        bool reachesOut = false;
        for (int i = 0; i < 8; i++)
        {
            corners[i] = ToView(box.Corner(i));
            for (int plane = 0; plane < 5 && !reachesOut; plane++) reachesOut = !(Inside(corners[i], plane) > 0);
        }
        if (!reachesOut)
        {
            foreach (var v in corners) Include(v, ref minX, ref minY, ref maxX, ref maxY, ref nearest);
            return true;
        }
        // Each face cut by the near plane and the four sides of the view; what is left of all six is the part in sight.
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        bool any = false;
        for (int f = 0; f < 6; f++)
        {
            for (int k = 0; k < 4; k++) a[k] = corners[FaceCorners[f * 4 + k]];
            int count = 4;
            Span<Vector3> from = a, to = b;
            for (int plane = 0; plane < 5 && count > 0; plane++)
            {
                count = ClipToPlane(from[..count], to, plane);
                var swap = from;
                from = to;
                to = swap;
            }
            for (int k = 0; k < count; k++) Include(from[k], ref minX, ref minY, ref maxX, ref maxY, ref nearest);
            any |= count > 0;
        }
        return any;
    }

    private void Include(Vector3 v, ref float minX, ref float minY, ref float maxX, ref float maxY, ref float nearest)
    {
        var p = ToPixel(v);
        minX = MathF.Min(minX, p.X);
        maxX = MathF.Max(maxX, p.X);
        minY = MathF.Min(minY, p.Y);
        maxY = MathF.Max(maxY, p.Y);
        nearest = MathF.Min(nearest, v.Z);
    }

    private const int NearPlane = 0;

    /// <summary>How far inside one of the view's planes a point lies: 0 near, 1 left, 2 right, 3 bottom, 4 top.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private float Inside(Vector3 v, int plane) => plane switch
    {
        0 => v.Z - nearClip,
        1 => v.X + v.Z * tanH,
        2 => v.Z * tanH - v.X,
        3 => v.Y + v.Z * tanV,
        _ => v.Z * tanV - v.Y,
    };

    /// <summary>The part of a convex polygon inside one of the view's planes (at most one more corner than it had).</summary>
    private int ClipToPlane(ReadOnlySpan<Vector3> input, Span<Vector3> output, int plane)
    {
        // Each corner's distance once (a corner is the start of one edge and the end of another).
        Span<float> inside = stackalloc float[16];
        bool all = true;
        for (int i = 0; i < input.Length; i++) all &= (inside[i] = Inside(input[i], plane)) >= 0;
        if (all)
        {
            input.CopyTo(output);
            return input.Length;
        }
        int count = 0;
        for (int i = 0; i < input.Length; i++)
        {
            int next = i + 1 == input.Length ? 0 : i + 1;
            var p = input[i];
            float dp = inside[i], dq = inside[next];
            if (dp >= 0) output[count++] = p;
            if ((dp >= 0) != (dq >= 0)) output[count++] = Vector3.Lerp(p, input[next], dp / (dp - dq));
        }
        return count;
    }

    /// <summary>
    /// Whether a sphere (a light's reach) may touch any surface this view shows: a surface seen through a region of
    /// the picture lies no farther than what covers that region, so a sphere that no line of sight reaches before
    /// its depth lights nothing visible. Looked at by tiles of pixels, with room for each tile's width.
    /// </summary>
    public bool MayReachSeen(Vector3 centre, float radius)
    {
        var c = ToView(centre);
        // From inside, or from just beside it, the eye's own surroundings are lit.
        if (c.LengthSquared() <= (radius + nearClip) * (radius + nearClip)) return true;
        if (!tileRaysMade) MakeTileRays();
        // Half a pixel's diagonal as the tangent of its angle from the eye: the slack a region's width adds to a ray.
        float pixelSpread = 0.5f * MathF.Sqrt(2f) * 2f * MathF.Max(tanH / Width, tanV / Height);
        for (int ty = 0; ty < tilesY; ty++)
        {
            int ye = System.Math.Min(ty * Tile + Tile, Height);
            for (int tx = 0; tx < tilesX; tx++)
            {
                int xe = System.Math.Min(tx * Tile + Tile, Width);
                // A whole tile first, then, only where it may, its pixels one by one.
                int t = ty * tilesX + tx;
                if (!Reaches(c, radius, tileRays[t], tileRayLengths[t], TileFarthest(tx, ty), pixelSpread * Tile)) continue;
                for (int y = ty * Tile; y < ye; y++)
                    for (int x = tx * Tile; x < xe; x++)
                        if (Reaches(c, radius, x + 0.5f, y + 0.5f, DepthAt(x, y), pixelSpread)) return true;
            }
        }
        return false;
    }

    /// <summary>Whether the sphere meets the cone of sight through a region centred on (cx, cy), up to the farthest surface there.</summary>
    private bool Reaches(Vector3 c, float radius, float cx, float cy, float farthest, float spread)
    {
        var direction = Ray(cx, cy);
        return Reaches(c, radius, direction, direction.LengthSquared(), farthest, spread);
    }

    /// <summary>The line of sight through (cx, cy) on the picture, one metre deep.</summary>
    private Vector3 Ray(float cx, float cy) => new((2f * cx / Width - 1f) * tanH, (1f - 2f * cy / Height) * tanV, 1f);

    /// <summary>The lines of sight through the tiles' middles (and their squared lengths), the same for every light of a view.</summary>
    private void MakeTileRays()
    {
        tileRays ??= new Vector3[tilesX * tilesY];
        tileRayLengths ??= new float[tilesX * tilesY];
        for (int ty = 0; ty < tilesY; ty++)
        {
            int ye = System.Math.Min(ty * Tile + Tile, Height);
            for (int tx = 0; tx < tilesX; tx++)
            {
                int xe = System.Math.Min(tx * Tile + Tile, Width);
                var ray = Ray((tx * Tile + xe) * 0.5f, (ty * Tile + ye) * 0.5f);
                tileRays[ty * tilesX + tx] = ray;
                tileRayLengths[ty * tilesX + tx] = ray.LengthSquared();
            }
        }
        tileRaysMade = true;
    }

    private Vector3[] tileRays = null!;
    private float[] tileRayLengths = null!;
    private bool tileRaysMade;

    private bool Reaches(Vector3 c, float radius, Vector3 direction, float lengthSquared, float farthest, float spread)
    {
        float t = Vector3.Dot(c, direction) / lengthSquared;
        t = float.IsPositiveInfinity(farthest) ? MathF.Max(t, nearClip) : System.Math.Clamp(t, nearClip, farthest);
        float distance = Vector3.Distance(c, direction * t);
        return distance <= radius + spread * (t + radius) * 1.5f;
    }

    /// <summary>The farthest depth drawn at a pixel (infinity where nothing covers it wholly); for tests and diagnostics.</summary>
    public float DepthAt(int x, int y) => masks[y * Width + x] == Full ? depth[y * Width + x] : float.PositiveInfinity;

    /// <summary>Which of a pixel's 4x4 samples something covers; for tests.</summary>
    internal ushort SamplesAt(int x, int y) => masks[y * Width + x];

    private Vector3 ToView(Vector3 world)
    {
        var d = world - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    // Pixel x grows to the right, y downwards; pixel (i, j) spans [i, i+1) x [j, j+1).
    private Vector2 ToPixel(Vector3 view) =>
        new((view.X / (view.Z * tanH) * 0.5f + 0.5f) * Width, (0.5f - view.Y / (view.Z * tanV) * 0.5f) * Height);

    /// <remarks>Once an earlier face of the box drew (<paramref name="boxDrew"/>), whether this one draws no longer counts: only what it changes.</remarks>
    private bool Face(ReadOnlySpan<Vector3> corners, Vector3 boxCentre, int a, int b, int c, int d, bool boxDrew)
    {
        var v0 = corners[a];
        var normal = Vector3.Cross(corners[b] - v0, corners[d] - v0);
        var faceCentre = (v0 + corners[b] + corners[c] + corners[d]) * 0.25f;
        if (Vector3.Dot(normal, faceCentre - boxCentre) < 0) normal = -normal;
        float planeD = Vector3.Dot(normal, v0);
        // Facing away from the eye (or seen edge-on): the box's nearer faces cover whatever this one would.
        if (!(planeD < -1e-9f)) return false;

        Span<Vector3> polygon = stackalloc Vector3[8];
        int count = ClipToPlane(stackalloc Vector3[] { corners[a], corners[b], corners[c], corners[d] }, polygon, NearPlane);
        if (count < 3) return false;
        Span<Vector2> screen = stackalloc Vector2[8];
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        float area = 0;
        for (int i = 0; i < count; i++)
        {
            screen[i] = ToPixel(polygon[i]);
            minX = MathF.Min(minX, screen[i].X);
            maxX = MathF.Max(maxX, screen[i].X);
            minY = MathF.Min(minY, screen[i].Y);
            maxY = MathF.Max(maxY, screen[i].Y);
        }
        for (int i = 0; i < count; i++)
        {
            var p = screen[i];
            var q = screen[(i + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (!(MathF.Abs(area) > 1e-6f)) return false;
        float winding = MathF.Sign(area);

        // 1/depth is affine across the screen on a plane: a * x + b * y + c in pixel coordinates.
        float ia = normal.X * 2f * tanH / (Width * planeD);
        float ib = -normal.Y * 2f * tanV / (Height * planeD);
        float ic = (normal.Z - normal.X * tanH + normal.Y * tanV) / planeD;
        float spread = 0.5f * (MathF.Abs(ia) + MathF.Abs(ib));

        int x0 = System.Math.Max((int)MathF.Floor(minX), 0), x1 = System.Math.Min((int)MathF.Floor(maxX), Width - 1);
        int y0 = System.Math.Max((int)MathF.Floor(minY), 0), y1 = System.Math.Min((int)MathF.Floor(maxY), Height - 1);
        if (x0 > x1 || y0 > y1 || (boxDrew && ChangesNothing(x0, y0, x1, y1, ia, ib, ic, spread))) return false;
        // Each edge's numbers, worked out once for the face as each pixel would work them out.
        Span<Edge> edges = stackalloc Edge[8];
        for (int i = 0; i < count; i++) edges[i] = new Edge(screen[i], screen[i + 1 == count ? 0 : i + 1], winding);
        var polygonEdges = edges[..count];
        bool drew = false;
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            // Along a row each edge allows a range of pixel centres; a convex polygon's pixels are then one run that
            // touches it, with a run it covers wholly inside (drawn without sampling).
            if (!RowSpans(polygonEdges, winding, cy, out float anyLo, out float anyHi, out float fullLo, out float fullHi)) continue;
            int ax = System.Math.Max(x0, (int)MathF.Ceiling(anyLo - 0.5f)), bx = System.Math.Min(x1, (int)MathF.Floor(anyHi - 0.5f));
            int fx = (int)MathF.Ceiling(fullLo - 0.5f), gx = (int)MathF.Floor(fullHi - 0.5f);
            // The run covered wholly, drawn in one go; the pixels either side of it are sampled.
            int fullStart = System.Math.Max(ax, fx), fullEnd = System.Math.Min(bx, gx);
            if (fullStart > fullEnd) (fullStart, fullEnd) = (bx + 1, bx);
            bool rowDrew = false;
            for (int x = ax; x <= bx; x++)
            {
                if (x == fullStart)
                {
                    rowDrew |= DrawCovered(y, fullStart, fullEnd, ia, ib * cy, ic, spread);
                    x = fullEnd;
                    continue;
                }
                float cx = x + 0.5f;
                // The farthest the face gets within the pixel, so nothing it only partly hides is taken as hidden.
                float inverse = ia * cx + ib * cy + ic - spread;
                if (!(inverse > 0)) continue;
                float z = 1f / inverse;
                int i = y * Width + x;
                // A pixel covered already by something no farther is left as it is whatever part of it the face
                // covers: once the face is known to draw at all, its samples need no look.
                if ((boxDrew || drew || rowDrew) && masks[i] == Full && !(z < depth[i])) continue;
                ushort mask = Coverage(polygonEdges, winding, cx, cy, Vectors);
                if (mask == 0) continue;
                rowDrew = true;
                if (mask == Full)
                {
                    // Covered by this face alone: what shows there is no farther than it.
                    depth[i] = masks[i] == Full ? MathF.Min(depth[i], z) : z;
                    masks[i] = Full;
                }
                else if (masks[i] != Full)
                {
                    // Pieces of faces that meet along an edge cover the pixel together, at the farthest of them.
                    depth[i] = masks[i] == 0 ? z : MathF.Max(depth[i], z);
                    masks[i] |= mask;
                }
            }
            if (!rowDrew) continue;
            drew = true;
            Stale(y, ax, bx);
        }
        return drew;
    }

    /// <summary>
    /// Whether a face whose inverse depth is <paramref name="ia"/> x + <paramref name="ib"/> y + <paramref name="ic"/>
    /// (less <paramref name="spread"/>) would change no pixel from (<paramref name="x0"/>, <paramref name="y0"/>) to
    /// (<paramref name="x1"/>, <paramref name="y1"/>): every one of them is covered already, no farther than the face
    /// comes anywhere there. Rounding keeps each step of the sum in order, so the face comes nearest at a corner pixel,
    /// worked out with the very sums drawing would use.
    /// </summary>
    private bool ChangesNothing(int x0, int y0, int x1, int y1, float ia, float ib, float ic, float spread)
    {
        float most = float.NegativeInfinity;
        for (int k = 0; k < 4; k++)
        {
            float cx = ((k & 1) == 0 ? x0 : x1) + 0.5f, cy = ((k & 2) == 0 ? y0 : y1) + 0.5f;
            float inverse = ia * cx + ib * cy + ic - spread;
            if (float.IsNaN(inverse)) return false;
            most = MathF.Max(most, inverse);
        }
        // In front nowhere: it draws nothing.
        if (!(most > 0)) return true;
        float nearest = 1f / most;
        if (!float.IsFinite(nearest)) return false;
        for (int ty = y0 / Tile; ty <= y1 / Tile; ty++)
            for (int tx = x0 / Tile; tx <= x1 / Tile; tx++)
                if (!(TileFarthest(tx, ty) <= nearest)) return false;
        return true;
    }

    /// <summary>
    /// For the pixel row centred on <paramref name="cy"/>: the centres whose pixel the polygon touches at all
    /// (<paramref name="anyLo"/> to <paramref name="anyHi"/>) and those whose pixel it covers wholly
    /// (<paramref name="fullLo"/> to <paramref name="fullHi"/>, possibly empty); false when it touches none.
    /// </summary>
    private static bool RowSpans(ReadOnlySpan<Edge> polygon, float winding, float cy, out float anyLo, out float anyHi, out float fullLo, out float fullHi)
    {
        anyLo = fullLo = float.NegativeInfinity;
        anyHi = fullHi = float.PositiveInfinity;
        foreach (ref readonly var e in polygon)
        {
            // The edge's value at a centre of this row: slope * cx + offset, inside where it is at least the reach.
            float slope = e.Slope, offset = (e.X * (cy - e.AY) + e.Y * e.AX) * winding;
            float reach = e.Reach;
            if (slope == 0)
            {
                if (offset < -reach) return false;
                if (offset < reach) { fullLo = float.PositiveInfinity; fullHi = float.NegativeInfinity; }
                continue;
            }
            float anyEdge = (-reach - offset) / slope, fullEdge = (reach - offset) / slope;
            if (slope > 0) { anyLo = MathF.Max(anyLo, anyEdge); fullLo = MathF.Max(fullLo, fullEdge); }
            else { anyHi = MathF.Min(anyHi, anyEdge); fullHi = MathF.Min(fullHi, fullEdge); }
        }
        return anyLo <= anyHi;
    }

    /// <summary>
    /// Which of the pixel's 4x4 sample points about (cx, cy) lie inside the convex polygon: all of them when the whole
    /// pixel square does, none when it lies wholly outside an edge; only pixels on an edge are sampled one by one.
    /// </summary>
    private static ushort Coverage(ReadOnlySpan<Edge> polygon, float winding, float cx, float cy, bool vectors)
    {
        ushort mask = Full;
        foreach (ref readonly var e in polygon)
        {
            float edge = (e.X * (cy - e.AY) - e.Y * (cx - e.AX)) * winding;
            float reach = e.Reach;
            if (edge < -reach) return 0;
            // An edge the whole pixel lies inside leaves every sample; only edges crossing the pixel are sampled.
            if (edge >= reach) continue;
            float stepX = e.StepX, stepY = e.StepY;
            float rowStart = edge - 1.5f * stepX - 1.5f * stepY;
            ushort inside = vectors ? SamplesInside(rowStart, stepX, stepY) : (ushort)0;
            if (!vectors)
            {
                for (int sy = 0; sy < 4; sy++, rowStart += stepY)
                {
                    float value = rowStart;
                    for (int sx = 0; sx < 4; sx++, value += stepX)
                        if (value >= 0) inside |= (ushort)(1 << (sy * 4 + sx));
                }
            }
            mask &= inside;
            if (mask == 0) return 0;
        }
        return mask;
    }

    // Lanes of a row of four samples (two rows a vector) that take one more step along x than the lane before.
    private static readonly Vector256<float> FromSecond = Vector256.Create(0, -1, -1, -1, 0, -1, -1, -1).AsSingle();
    private static readonly Vector256<float> FromThird = Vector256.Create(0, 0, -1, -1, 0, 0, -1, -1).AsSingle();
    private static readonly Vector256<float> FromFourth = Vector256.Create(0, 0, 0, -1, 0, 0, 0, -1).AsSingle();

    /// <summary>
    /// The 4x4 samples of one edge, eight at a time: the same sums as one sample after another (each row from the
    /// row before, each sample from the one before it), so every sample comes out to the last bit as it did.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ushort SamplesInside(float row0, float stepX, float stepY)
    {
        float row1 = row0 + stepY, row2 = row1 + stepY, row3 = row2 + stepY;
        var step = Vector256.Create(stepX);
        var low = Vector256.Create(row0, row0, row0, row0, row1, row1, row1, row1);
        var high = Vector256.Create(row2, row2, row2, row2, row3, row3, row3, row3);
        // Adding +0 leaves a sample as it was (but for a zero's sign, which "at least 0" does not see).
        low += step & FromSecond;
        high += step & FromSecond;
        low += step & FromThird;
        high += step & FromThird;
        low += step & FromFourth;
        high += step & FromFourth;
        uint lowBits = Vector256.GreaterThanOrEqual(low, Vector256<float>.Zero).ExtractMostSignificantBits();
        uint highBits = Vector256.GreaterThanOrEqual(high, Vector256<float>.Zero).ExtractMostSignificantBits();
        return (ushort)(lowBits | highBits << 8);
    }

    /// <summary>An edge of a face on screen, from <see cref="AX"/>, <see cref="AY"/> along (<see cref="X"/>, <see cref="Y"/>), with what rows and samples take from it.</summary>
    private readonly struct Edge
    {
        public readonly float AX, AY, X, Y, Reach, Slope, StepX, StepY;

        public Edge(Vector2 a, Vector2 b, float winding)
        {
            (AX, AY, X, Y) = (a.X, a.Y, b.X - a.X, b.Y - a.Y);
            // How far the edge's value changes across half a pixel; along a row, per pixel; and per sample each way.
            Reach = 0.5f * (MathF.Abs(X) + MathF.Abs(Y));
            Slope = -Y * winding;
            StepX = -Y * winding * 0.25f;
            StepY = X * winding * 0.25f;
        }
    }

    private static readonly Vector256<float> LaneOffsets = Vector256.Create(0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f);

    /// <summary>
    /// Pixels <paramref name="from"/> to <paramref name="to"/> of row <paramref name="y"/>, each covered wholly by a
    /// face whose inverse depth is <paramref name="ia"/> x + <paramref name="ibcy"/> + <paramref name="ic"/> there:
    /// eight at a time where the processor can, with the same sums as one at a time. True when it drew any.
    /// </summary>
    private bool DrawCovered(int y, int from, int to, float ia, float ibcy, float ic, float spread)
    {
        bool drew = false;
        int x = from, row = y * Width;
        if (Vectors)
        {
            var a = Vector256.Create(ia);
            var b = Vector256.Create(ibcy);
            var c = Vector256.Create(ic);
            var s = Vector256.Create(spread);
            var full = Vector256.Create((uint)Full);
            for (; x + 8 <= to + 1; x += 8)
            {
                // (x + k) + 0.5 and x + (k + 0.5) are the same small exact numbers.
                var cx = Vector256.Create((float)x) + LaneOffsets;
                var inverse = a * cx + b + c - s;
                var drawn = Vector256.GreaterThan(inverse, Vector256<float>.Zero);
                if (drawn == Vector256<float>.Zero) continue;
                drew = true;
                var z = Vector256<float>.One / inverse;
                ref float d = ref depth[row + x];
                ref ushort m = ref masks[row + x];
                var was = Vector256.LoadUnsafe(ref d);
                var wasMask = Vector128.LoadUnsafe(ref m);
                var wasFull = Vector256.Equals(Vector256.Create(Vector128.WidenLower(wasMask), Vector128.WidenUpper(wasMask)), full).AsSingle();
                var now = Vector256.ConditionalSelect(wasFull, Vector256.Min(was, z), z);
                Vector256.ConditionalSelect(drawn, now, was).StoreUnsafe(ref d);
                var drawnMask = Vector128.Narrow(drawn.AsUInt32().GetLower(), drawn.AsUInt32().GetUpper());
                Vector128.ConditionalSelect(drawnMask, Vector128.Create(Full), wasMask).StoreUnsafe(ref m);
            }
        }
        for (; x <= to; x++)
        {
            float cx = x + 0.5f;
            float inverse = ia * cx + ibcy + ic - spread;
            if (!(inverse > 0)) continue;
            float z = 1f / inverse;
            int i = row + x;
            drew = true;
            depth[i] = masks[i] == Full ? MathF.Min(depth[i], z) : z;
            masks[i] = Full;
        }
        return drew;
    }

    /// <summary>The farthest depth drawn over a tile (infinity where any pixel of it is not covered wholly), counted again if drawn over since.</summary>
    private float TileFarthest(int tx, int ty)
    {
        int t = ty * tilesX + tx;
        if (!tileStale[t]) return tileFarthest[t];
        float farthest = 0;
        int ye = System.Math.Min(ty * Tile + Tile, Height), xe = System.Math.Min(tx * Tile + Tile, Width);
        for (int y = ty * Tile; y < ye; y++)
            for (int x = tx * Tile; x < xe; x++)
                farthest = MathF.Max(farthest, masks[y * Width + x] == Full ? depth[y * Width + x] : float.PositiveInfinity);
        tileStale[t] = false;
        return tileFarthest[t] = farthest;
    }

    /// <summary>Marks the tiles over pixels <paramref name="x0"/> to <paramref name="x1"/> of row <paramref name="y"/> as drawn over.</summary>
    private void Stale(int y, int x0, int x1)
    {
        int row = y / Tile * tilesX;
        for (int tx = x0 / Tile; tx <= x1 / Tile; tx++) tileStale[row + tx] = true;
    }
}
