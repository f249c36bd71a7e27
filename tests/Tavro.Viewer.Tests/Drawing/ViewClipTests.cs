using System.Numerics;
using Raylib_cs;
using Tavro.Viewer.Drawing;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class ViewClipTests
{
    // The matrix the GL draws a view with, as the drawer takes it (Raylib's layout and space).
    private static Matrix4x4 View(Vector3 eye, Vector3 target, float fov = 60, float aspect = 16f / 9f, float near = 0.1f, float far = 200f) =>
        Raymath.MatrixMultiply(
            Raymath.MatrixLookAt(SpaceConversion.Position(eye), SpaceConversion.Position(target), Vector3.UnitY),
            Raymath.MatrixPerspective(fov * MathF.PI / 180f, aspect, near, far));

    /// <summary>The box around the points of a fine grid over <paramref name="box"/> that the view draws (found the long way: each through the matrix).</summary>
    private static (Vector3 Min, Vector3 Max, bool Any) Sampled(Matrix4x4 viewProjection, in Bounds box, int steps = 60) =>
        Sampled(viewProjection, box, new Vector4(-1, -1, 1, 1), steps);

    /// <summary>As above, for what the view draws within a rectangle of the screen (x0, y0, x1, y1 in device coordinates).</summary>
    private static (Vector3 Min, Vector3 Max, bool Any) Sampled(Matrix4x4 viewProjection, in Bounds box, Vector4 rect, int steps = 60)
    {
        var m = Matrix4x4.Transpose(viewProjection);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        bool any = false;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps; j++)
                for (int k = 0; k <= steps; k++)
                {
                    var p = box.Min + box.Extents * 2 * new Vector3(i, j, k) / steps;
                    var c = Vector4.Transform(new Vector4(SpaceConversion.Position(p), 1), m);
                    if (!(c.W > 0) || c.X < rect.X * c.W || c.X > rect.Z * c.W || c.Y < rect.Y * c.W || c.Y > rect.W * c.W || MathF.Abs(c.Z) > c.W) continue;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
        return (min, max, any);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> Views => new()
    {
        // A floor 12 m square, seen from 1.7 m up near its south end, looking north and a little down: the part
        // behind the eye and below the view's lower edge goes, and the sides beyond the view's edges.
        { "floor from its south end", new(0, 1.7f, -9), new(0, 0.5f, 0), new(0, -0.1f, -6), new(6, 0.1f, 6) },
        // A wall along the view's side: only the part ahead shows.
        { "wall beside the eye", new(0, 1.7f, -9), new(0, 1.7f, 0), new(-6.1f, 2, -6), new(0.1f, 2, 6) },
        // The eye inside a large box: the part kept starts at the view's near corners.
        { "box around the eye", new(0, 1.7f, 0), new(1, 1.5f, 4), new(0, 2, 0), new(10, 2, 10) },
        // Crossing only the far plane.
        { "past the far plane", new(0, 1, -150), new(0, 1, 0), new(0, 1, 0), new(2, 1, 100) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_part_kept_holds_all_the_view_draws_of_a_box_and_little_else(string view, Vector3 eye, Vector3 target, Vector3 centre, Vector3 extents)
    {
        var matrix = View(eye, target);
        var box = new Bounds(centre, extents);
        var clip = new ViewClip();
        clip.Set(matrix);

        var kept = clip.Clip(box);
        var (min, max, any) = Sampled(matrix, box);

        Assert.True(any, view);
        // Everything drawn is inside the part kept...
        Assert.True(Vector3.Min(kept.Min, min) == kept.Min && Vector3.Max(kept.Max, max) == kept.Max, $"{view}: kept {kept.Min}-{kept.Max}, drawn {min}-{max}");
        // ...which is not much larger (the grid's spacing: 1/60 of the box each way).
        var slack = box.Extents * 2 / 60 + new Vector3(0.01f);
        Assert.True(Vector3.Abs(kept.Min - min).X <= slack.X && Vector3.Abs(kept.Min - min).Y <= slack.Y && Vector3.Abs(kept.Min - min).Z <= slack.Z
            && Vector3.Abs(kept.Max - max).X <= slack.X && Vector3.Abs(kept.Max - max).Y <= slack.Y && Vector3.Abs(kept.Max - max).Z <= slack.Z,
            $"{view}: kept {kept.Min}-{kept.Max}, drawn {min}-{max}");
        // And the cut is a real one in these views.
        Assert.True((kept.Extents - box.Extents).Length() > 0.1f, view);
    }

    // Rectangles of the screen over a 12 m floor seen from its south end, looking north and a little down.
    public static TheoryData<string, Vector4, bool> Rectangles => new()
    {
        { "bottom left quarter", new Vector4(-1, -1, 0, 0), true },
        { "top right quarter", new Vector4(0, 0, 1, 1), true },
        { "a narrow band across the middle", new Vector4(-1, -0.1f, 1, 0.05f), true },
        { "a tile at the right edge", new Vector4(0.75f, -0.5f, 1, 0), true },
        { "above the floor's far edge", new Vector4(-1, 0.8f, 1, 1), false },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void A_rectangle_of_the_screen_keeps_what_the_view_draws_there(string name, Vector4 rect, bool shows)
    {
        var matrix = View(new Vector3(0, 1.7f, -9), new Vector3(0, 0.5f, 0));
        var floor = new Bounds(new Vector3(0, -0.1f, 0), new Vector3(6, 0.1f, 6));
        var whole = new ViewClip();
        whole.Set(matrix);
        var clip = new ViewClip();
        clip.Set(matrix, rect.X, rect.Y, rect.Z, rect.W);

        var (min, max, any) = Sampled(matrix, floor, rect);
        Assert.Equal(shows, any);
        Assert.Equal(shows, clip.TryClip(floor, out var kept));
        if (!shows) return;
        Assert.True(Vector3.Min(kept.Min, min) == kept.Min && Vector3.Max(kept.Max, max) == kept.Max, $"{name}: kept {kept.Min}-{kept.Max}, drawn {min}-{max}");
        // Two grid steps: a slanted side of the rectangle's volume meets the grid's rows between their points.
        var slack = floor.Extents * 4 / 60 + new Vector3(0.01f);
        Assert.True(Vector3.Abs(kept.Min - min).X <= slack.X && Vector3.Abs(kept.Min - min).Z <= slack.Z
            && Vector3.Abs(kept.Max - max).X <= slack.X && Vector3.Abs(kept.Max - max).Z <= slack.Z, $"{name}: kept {kept.Min}-{kept.Max}, drawn {min}-{max}");
        // A part of the whole view's part, and less than it.
        var all = whole.Clip(floor);
        Assert.True(Vector3.Min(all.Min, kept.Min) == all.Min && Vector3.Max(all.Max, kept.Max) == all.Max, name);
        Assert.True((all.Extents - kept.Extents).Length() > 0.1f, name);
    }

    [Fact]
    public void A_box_is_as_large_in_the_view_as_its_half_diagonal_over_its_distance_from_the_eye()
    {
        var clip = new ViewClip();
        var box = new Bounds(new Vector3(0, 1.7f, 10), new Vector3(3, 4, 0));
        Assert.Equal(0, clip.Size(box));

        clip.Set(View(new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, 10)));
        Assert.Equal(0.5f, clip.Size(box), 3);
        Assert.Equal(float.PositiveInfinity, clip.Size(new Bounds(Vector3.Zero, new Vector3(6, 2, 6))));
    }

    [Fact]
    public void A_box_wholly_seen_or_not_seen_at_all_or_before_a_view_is_kept_whole()
    {
        var clip = new ViewClip();
        var box = new Bounds(new Vector3(0, 1, 5), new Vector3(0.5f));
        Assert.Equal(box, clip.Clip(box));

        clip.Set(View(new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, 10)));
        Assert.Equal(box, clip.Clip(box));
        // Behind the eye: nothing is drawn, and the cull that let it through knows best.
        var behind = new Bounds(new Vector3(0, 1, -5), new Vector3(0.5f));
        Assert.Equal(behind, clip.Clip(behind));

        // A matrix that cannot be inverted gives no cut.
        clip.Set(default);
        var floor = new Bounds(new Vector3(0, 0, 0), new Vector3(50, 0.1f, 50));
        Assert.Equal(floor, clip.Clip(floor));
    }
}
