using System.Numerics;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The part of a box a view can show: the box cut by the clip volume the GL draws the view with, as a box again.
/// Nothing outside the clip volume is drawn, so a light that reaches a surface only there changes no pixel: a large
/// floor seen in part is lit by what reaches that part (the sun through a door behind the eye, a lamp in the corner
/// out of view, are left out with their shadow maps).
/// </summary>
public sealed class ViewClip
{
    // Rounding in the driver's clipping against ours: the part kept is widened by this much (metres), and by this
    // much of its own size (a far plane hundreds of metres off is only known to centimetres).
    private const float Margin = 1e-3f, RelativeMargin = 1e-4f;

    // Inward planes in our space: a point p is inside when dot(xyz, p) + w >= 0.
    private readonly Vector4[] planes = new Vector4[6];
    private readonly Vector3[] corners = new Vector3[8];
    private bool valid;

    /// <summary>
    /// Takes the view's matrix as the GL gets it (Raylib's layout, Raylib's space: view times projection); until then,
    /// and for a matrix that cannot be inverted, <see cref="Clip"/> keeps every box whole.
    /// </summary>
    // Transposed, the matrix takes System.Numerics' row vectors: clip = (x, y, z, 1) * m.
    public void Set(in Matrix4x4 viewProjection) => SetClip(Matrix4x4.Transpose(viewProjection));

    /// <summary>
    /// As <see cref="Set(in Matrix4x4)"/>, the volume narrowed to the part of the screen from (<paramref name="x0"/>,
    /// <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>) in normalised device coordinates
    /// (-1 to 1, y up): what a scissor rectangle over that part lets the GL draw.
    /// </summary>
    public void Set(in Matrix4x4 viewProjection, float x0, float y0, float x1, float y1)
    {
        // Stretches that rectangle over the whole of -1..1: x' = (2x - (x0 + x1) w) / (x1 - x0), the same for y.
        var narrow = new Matrix4x4(
            2f / (x1 - x0), 0, 0, 0,
            0, 2f / (y1 - y0), 0, 0,
            0, 0, 1, 0,
            -(x0 + x1) / (x1 - x0), -(y0 + y1) / (y1 - y0), 0, 1);
        SetClip(Matrix4x4.Transpose(viewProjection) * narrow);
    }

    private void SetClip(in Matrix4x4 m)
    {
        // Each side of the clip volume is w plus or minus one of x, y, z (a sum of two of the matrix's columns).
        valid = Matrix4x4.Invert(m, out var inverse);
        if (!valid) return;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Ours(w + x);
        planes[1] = Ours(w - x);
        planes[2] = Ours(w + y);
        planes[3] = Ours(w - y);
        planes[4] = Ours(w + z);
        planes[5] = Ours(w - z);
        for (int i = 0; i < 8; i++)
        {
            var ndc = new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1);
            var p = Vector4.Transform(ndc, inverse);
            corners[i] = SpaceConversion.Position(new Vector3(p.X, p.Y, p.Z) / p.W);
        }
        foreach (var c in corners) valid &= float.IsFinite(c.X + c.Y + c.Z);
        // The projection's centre: what the clip matrix sends to a point at infinity along its depth (none for an orthographic view).
        var e = Vector4.Transform(new Vector4(0, 0, 1, 0), inverse);
        eye = MathF.Abs(e.W) > 1e-9f ? SpaceConversion.Position(new Vector3(e.X, e.Y, e.Z) / e.W) : new Vector3(float.NaN);
    }

    private Vector3 eye = new(float.NaN);

    /// <summary>
    /// About how large <paramref name="box"/> looks from the view's eye: its half diagonal over its centre's distance
    /// (radians, for small ones); infinite with the eye inside it, zero before <see cref="Set"/> or for an orthographic view.
    /// </summary>
    public float Size(in Bounds box)
    {
        if (!valid || !float.IsFinite(eye.X)) return 0;
        if (eye == Vector3.Clamp(eye, box.Min, box.Max)) return float.PositiveInfinity;
        return box.Extents.Length() / MathF.Max(Vector3.Distance(eye, box.Center), 1e-6f);
    }

    /// <summary>
    /// The box around the part of <paramref name="box"/> inside the clip volume (a little widened); the box itself
    /// when it lies wholly inside, when nothing of it does (the cull let it through on rounding), or before <see cref="Set"/>.
    /// </summary>
    public Bounds Clip(in Bounds box)
    {
        TryClip(box, out var part);
        return part;
    }

    /// <summary>As <see cref="Clip"/>; false when nothing of the box lies inside the clip volume (then <paramref name="part"/> is the box).</summary>
    public bool TryClip(in Bounds box, out Bounds part)
    {
        part = box;
        if (!valid || !box.IsFinite) return true;
        // The sides the box reaches past: only those cut it.
        Span<int> cutting = stackalloc int[6];
        int cuts = 0;
        for (int p = 0; p < planes.Length; p++)
        {
            var n = new Vector3(planes[p].X, planes[p].Y, planes[p].Z);
            float centre = Vector3.Dot(n, box.Center) + planes[p].W, reach = Vector3.Dot(Vector3.Abs(n), box.Extents);
            if (centre + reach < 0) return false;
            if (centre - reach < 0) cutting[cuts++] = p;
        }
        if (cuts == 0) return true;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        // The corners of the part kept are the box's corners and edges cut by the volume's sides, which clipping
        // each face of the box finds, and the volume's own corners inside the box (an eye inside a large box).
        Span<Vector3> a = stackalloc Vector3[16];
        Span<Vector3> b = stackalloc Vector3[16];
        for (int face = 0; face < 6; face++)
        {
            int n = FaceOf(box, face, a);
            for (int c = 0; c < cuts && n > 0; c++)
            {
                n = ClipPolygon(a[..n], planes[cutting[c]], b);
                var t = a;
                a = b;
                b = t;
            }
            for (int i = 0; i < n; i++)
            {
                min = Vector3.Min(min, a[i]);
                max = Vector3.Max(max, a[i]);
            }
        }
        var lo = box.Min - new Vector3(Margin);
        var hi = box.Max + new Vector3(Margin);
        foreach (var c in corners)
        {
            if (c != Vector3.Clamp(c, lo, hi)) continue;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return false;
        var widen = new Vector3(Margin + RelativeMargin * (max - min).Length());
        part = Bounds.FromMinMax(Vector3.Max(min - widen, box.Min), Vector3.Min(max + widen, box.Max));
        return true;
    }

    /// <summary>Face <paramref name="face"/> of the box (axis face / 2, low or high side face % 2), its corners in order round it.</summary>
    private static int FaceOf(in Bounds box, int face, Span<Vector3> into)
    {
        int axis = face >> 1, side = (face & 1) << axis;
        int u = 1 << ((axis + 1) % 3), v = 1 << ((axis + 2) % 3);
        into[0] = box.Corner(side);
        into[1] = box.Corner(side | u);
        into[2] = box.Corner(side | u | v);
        into[3] = box.Corner(side | v);
        return 4;
    }

    /// <summary>The convex polygon <paramref name="polygon"/> cut to the inside of <paramref name="plane"/>, into <paramref name="into"/>.</summary>
    private static int ClipPolygon(ReadOnlySpan<Vector3> polygon, Vector4 plane, Span<Vector3> into)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        int count = 0;
        var previous = polygon[^1];
        float dPrevious = Vector3.Dot(n, previous) + plane.W;
        foreach (var current in polygon)
        {
            float d = Vector3.Dot(n, current) + plane.W;
            if ((d >= 0) != (dPrevious >= 0)) into[count++] = Vector3.Lerp(previous, current, dPrevious / (dPrevious - d));
            if (d >= 0) into[count++] = current;
            previous = current;
            dPrevious = d;
        }
        return count;
    }

    /// <summary>A plane of Raylib's space as one of ours (z mirrored).</summary>
    private static Vector4 Ours(Vector4 plane) => new(plane.X, plane.Y, -plane.Z, plane.W);
}
