/*
 * Turns a marker list into Raylib calls in two separate passes. Draw3D enters 3D mode through the
 * engine camera and reduces cubes, circles and wire spheres to line segments, with solid spheres
 * drawn directly; it passes over labels. DrawLabels takes only the labels, drops those that are
 * too far, off screen or hidden, and draws the rest in pixel coordinates. The colours and
 * positions of the engine are converted to Raylib's just before drawing.
 */
using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Editor;
using Tavro.Viewer.Drawing;
using EngineCamera = Tavro.Engine.Rendering.Camera;
using EngineColor = Tavro.Engine.Math.Color;

namespace Tavro.Viewer.Editor;

/// <summary>Draws a world's marker list over the scene: shapes in the 3D view, labels flat on the screen above it.</summary>
public sealed class MarkerDrawer(Fonts fonts)
{
    public static readonly EngineColor SelectionColor = new(1f, 0.85f, 0.1f, 1f);

    private const int SphereSegments = 24;
    private const float LabelSize = 15f;
    // Labels farther than this would pile into an unreadable heap over distant rooms.
    private const float LabelReach = 35f;

    private static readonly Vector3[] CubeCorners =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// Index pairs into CubeCorners: four edges of the face at z -0.5, four of the face at z 0.5,
    /// then four joining them. Reordering the corners breaks these pairs.
    /// </summary>
    private static readonly (int, int)[] CubeEdges =
        [(0, 1), (1, 2), (2, 3), (3, 0), (4, 5), (5, 6), (6, 7), (7, 4), (0, 4), (1, 5), (2, 6), (3, 7)];

    /// <summary>The shapes of <paramref name="markers"/> and, when given, the selection's box, seen from <paramref name="camera"/>.</summary>
    public void Draw3D(MarkerList markers, EngineCamera camera, Matrix4x4? selectionBox)
    {
        Raylib.BeginMode3D(SpaceConversion.Camera(camera));
        Rlgl.SetLineWidth(1.5f);
        foreach (var m in markers.Items)
        {
            var color = m.Color.ToRaylib();
            switch (m.Kind)
            {
                case MarkerKind.Line: Line(m.WorldA, m.WorldB, color); break;
                // Matrices apply from left to right: size, then centre, then the marker's own
                // matrix. With size 2 and centre 10 on an axis, the corner at 0.5 lands at 11
                // before that matrix.
                case MarkerKind.WireCube: WireCube(Matrix4x4.CreateScale(m.B) * Matrix4x4.CreateTranslation(m.A) * m.Matrix, color); break;
                case MarkerKind.WireSphere: WireSphere(m.A, m.Radius, m.Matrix, color); break;
                case MarkerKind.Circle: Circle(m.A, m.B, m.Radius, m.Matrix, MarkerList.DefaultCircleSegments, color); break;
                case MarkerKind.Sphere:
                {
                    // Raylib's sphere takes a single radius, so the matrix's scale is measured
                    // along its X axis alone: a scale of 2 there turns radius 0.5 into 1.
                    float scale = Vector3.TransformNormal(Vector3.UnitX, m.Matrix).Length();
                    Raylib.DrawSphereEx(SpaceConversion.Position(m.WorldA), m.Radius * scale, 6, 8, color);
                    break;
                }
            }
        }
        if (selectionBox is { } box)
        {
            Rlgl.SetLineWidth(3f);
            WireCube(box, SelectionColor.ToRaylib());
        }
        // Raylib queues lines and draws them later, so the queue is emptied before the width is
        // set back to 1; otherwise the waiting lines would come out thin.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetLineWidth(1f);
        Raylib.EndMode3D();
    }

    /// <summary>The labels of <paramref name="markers"/> that no solid collider hides, each centred over its point, nearer ones drawn last.</summary>
    public void DrawLabels(MarkerList markers, EngineCamera camera, Vector2 screen, Tavro.Engine.Physics.PhysicsWorld physics)
    {
        var eye = camera.Transform.Position;
        // The projection below depends on the aspect ratio, so it is set on the caller's camera
        // first. The Max avoids a division by zero when the screen has no height.
        camera.Aspect = screen.X / MathF.Max(screen.Y, 1f);
        var visible = new List<(float Distance, Vector2 At, string Text, Color Color)>();
        foreach (var m in markers.Items)
        {
            if (m.Kind != MarkerKind.Label || m.Text is null) continue;
            var world = m.WorldA;
            // Serves the reach limit, the ray and the sorting. The ray stops 0.3 short of the
            // point, so a surface the label sits on does not hide it, and at 0.5 or less no ray is
            // cast, which also keeps the division away from zero.
            float distance = Vector3.Distance(world, eye);
            if (distance > LabelReach) continue;
            var v = camera.WorldToViewportPoint(world);
            if (v.Z <= camera.NearClip || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) continue;
            // A label behind a wall would float over the room in front of it; the shapes are hidden by depth already.
            if (distance > 0.5f && physics.Raycast(eye, (world - eye) / distance, distance - 0.3f, out _, hitTriggers: false)) continue;
            // Viewport Y grows upwards and screen Y downwards, hence the flip: 0.25 on a screen
            // 800 high becomes 600.
            visible.Add((distance, new Vector2(v.X * screen.X, (1 - v.Y) * screen.Y), m.Text, m.Color.ToRaylib()));
        }
        visible.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, at, text, color) in visible)
        {
            var lines = text.Split('\n');
            float lineHeight = fonts.LineHeight(LabelSize);
            float width = lines.Max(l => fonts.MeasureWidth(l, LabelSize));
            // The anchor is the middle of the text's bottom edge. Two lines of height 18 and width
            // 100 at (400, 300) start at (350, 264).
            var topLeft = new Vector2(at.X - width / 2, at.Y - lineHeight * lines.Length);
            Raylib.DrawRectangleRec(new Rectangle(topLeft.X - 4, topLeft.Y - 2, width + 8, lineHeight * lines.Length + 4), new Color(10, 12, 16, 170));
            for (int i = 0; i < lines.Length; i++) fonts.Draw(lines[i], topLeft + new Vector2(0, i * lineHeight), LabelSize, color);
        }
    }

    private static void Line(Vector3 a, Vector3 b, Color color) =>
        Raylib.DrawLine3D(SpaceConversion.Position(a), SpaceConversion.Position(b), color);

    /// <summary>The edges of the unit cube under <paramref name="box"/>.</summary>
    private static void WireCube(Matrix4x4 box, Color color)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = Vector3.Transform(CubeCorners[i], box);
        foreach (var (a, b) in CubeEdges) Line(corners[a], corners[b], color);
    }

    private static void WireSphere(Vector3 center, float radius, Matrix4x4 matrix, Color color)
    {
        // Three circles about the local axes. The matrix acts on their points and not on the
        // radius, so uneven scaling shows as an ellipsoid.
        Circle(center, Vector3.UnitX, radius, matrix, SphereSegments, color);
        Circle(center, Vector3.UnitY, radius, matrix, SphereSegments, color);
        Circle(center, Vector3.UnitZ, radius, matrix, SphereSegments, color);
    }

    /// <summary>A polygon about <paramref name="normal"/>, its points taken through <paramref name="matrix"/>.</summary>
    private static void Circle(Vector3 center, Vector3 normal, float radius, Matrix4x4 matrix, int segments, Color color)
    {
        // A normal of almost no length has no direction, and normalizing zero would give NaN
        // points.
        if (normal.LengthSquared() < 1e-12f || radius <= 0) return;
        var n = Vector3.Normalize(normal);
        // The helper axis must not be parallel to the normal, or the cross product vanishes. For a
        // normal of (0, 1, 0) X is used, giving u = (0, 0, 1) and v = (1, 0, 0).
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        var previous = Vector3.Transform(center + u * radius, matrix);
        for (int i = 1; i <= segments; i++)
        {
            // The last step reaches a full turn and so closes the polygon; 24 segments are 15
            // degrees each.
            float theta = i * MathF.Tau / segments;
            var p = Vector3.Transform(center + (MathF.Cos(theta) * u + MathF.Sin(theta) * v) * radius, matrix);
            Line(previous, p, color);
            previous = p;
        }
    }
}
