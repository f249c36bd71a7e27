/*
 * Checks how a RectLayout turns anchors, pivot, position and size into a rectangle, and how a
 * change to it reaches its Canvas. Most tests build a 200 x 100 world-space root through Parent(),
 * hang one child under it and compare the child's Rect with numbers worked out by hand. The
 * overlay test builds its own world instead, because there the root takes its size from the
 * screen. Expected values are compared exactly, so the inputs are numbers whose sums carry no
 * rounding error.
 */
using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    // Parent: a 200 x 100 world-space root centred on its pivot, so its rectangle runs (-100, -50) to (100, 50).
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected min, size
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [40, 20], [-20, -10, 40, 20] },           // centred, fixed size
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10, -5], [40, 20], [-10, -15, 40, 20] },         // moved pivot
        { [0, 0], [0, 0], [0, 0], [5, 5], [30, 10], [-95, -45, 30, 10] },                             // lower-left corner
        { [1, 1], [1, 1], [1, 1], [0, 0], [30, 10], [70, 40, 30, 10] },                               // upper-right corner, pivot there
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-100, -50, 200, 100] },                      // stretched to fill
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -10], [-90, -45, 180, 90] },                    // filled with a 10/5 margin
        { [0, 0], [1, 0], [0.5f, 0], [0, 4], [0, 12], [-100, -46, 200, 12] },                         // bottom strip
        { [0, 0], [1, 1], [0, 1], [3, 0], [-10, 0], [-97, -50, 190, 100] },                           // stretch, pivot upper left
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot point is the anchor box's point at
    /// the pivot fraction plus anchoredPosition. For the bottom strip the span is 200 x 0, so the
    /// size is 200 x 12; the pivot lands at (0, -50) + (0, 4) = (0, -46), and half the width to its
    /// left gives the minimum (-100, -46).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangle_follows_anchors_pivot_and_offsets(float[] anchorMin, float[] anchorMax, float[] pivot, float[] position, float[] sizeDelta, float[] expected)
    {
        var (_, parent) = Parent();
        var element = parent.World.CreateObject("Child", parent.Transform).AddComponent<RectLayout>();
        element.AnchorMin = V(anchorMin);
        element.AnchorMax = V(anchorMax);
        element.Pivot = V(pivot);
        element.AnchoredPosition = V(position);
        element.SizeDelta = V(sizeDelta);

        var rect = element.Rect;
        Assert.Equal(new Vector2(expected[0], expected[1]), rect.Min);
        Assert.Equal(new Vector2(expected[2], expected[3]), rect.Size);
    }

    /// <summary>
    /// With full anchors the corners are the parent's corners plus the offsets: (-100, -50) + (10,
    /// 20) = (-90, -30) and (100, 50) + (-30, -5) = (70, 45), which is 160 x 75. The off-centre
    /// pivot must not show in the result, and setting OffsetMax must leave the corner set by
    /// OffsetMin in place.
    /// </summary>
    [Fact]
    public void Offsets_set_corners_relative_to_their_anchors()
    {
        var (_, parent) = Parent();
        var element = parent.World.CreateObject("Child", parent.Transform).AddComponent<RectLayout>();
        element.AnchorMin = Vector2.Zero;
        element.AnchorMax = Vector2.One;
        element.Pivot = new Vector2(0.25f, 0.75f);
        element.OffsetMin = new Vector2(10, 20);
        element.OffsetMax = new Vector2(-30, -5);

        Assert.Equal(new Vector2(-90, -30), element.Rect.Min);
        Assert.Equal(new Vector2(160, 75), element.Rect.Size);
        Assert.Equal(new Vector2(10, 20), element.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), element.OffsetMax);
    }

    /// <summary>
    /// Size is the final size, so the setter has to take the anchor span off it: (150, 60) - (200,
    /// 100) = (-50, -40) in SizeDelta.
    /// </summary>
    [Fact]
    public void Setting_size_keeps_stretched_anchors()
    {
        var (_, parent) = Parent();
        var element = parent.World.CreateObject("Child", parent.Transform).AddComponent<RectLayout>();
        element.Fill();
        element.Size = new Vector2(150, 60);

        Assert.Equal(new Vector2(150, 60), element.Rect.Size);
        Assert.Equal(new Vector2(-50, -40), element.SizeDelta);
    }

    /// <summary>
    /// An overlay rectangle starts at (0, 0), not centred as in Parent(). The corner element hangs
    /// from the upper right, so its minimum is (1920 - 100, 1080 - 50).
    /// </summary>
    [Fact]
    public void Overlay_root_spans_the_screen_and_children_lay_out_in_it()
    {
        var world = new World();
        var root = world.CreateObject("Overlay");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<RectLayout>();
        canvas.FitToScreen(new Vector2(1920, 1080));
        var corner = world.CreateObject("Corner", root.Transform).AddComponent<RectLayout>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(100, 50);

        Assert.Equal(new Rect(Vector2.Zero, new Vector2(1920, 1080)), canvas.Bounds);
        Assert.Equal(new Vector2(1820, 1030), corner.Rect.Min);
    }

    [Fact]
    public void Layout_changes_bump_the_canvas_version_and_equal_values_do_not()
    {
        var (canvas, parent) = Parent();
        var element = parent.World.CreateObject("Child", parent.Transform).AddComponent<RectLayout>();
        // Read after the child is set up, so only the SizeDelta assignments below can account for
        // a difference.
        int before = canvas.Version;
        element.SizeDelta = new Vector2(1, 2);
        int after = canvas.Version;
        element.SizeDelta = new Vector2(1, 2);

        Assert.True(after > before, "a real change must mark the canvas for redrawing");
        Assert.Equal(after, canvas.Version);
    }

    /// <summary>
    /// Returns the canvas for its version and the root object, through which the tests reach the
    /// world and the parent transform.
    /// </summary>
    private static (Canvas, SceneObject) Parent()
    {
        var world = new World();
        var root = world.CreateObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        root.AddComponent<RectLayout>().SizeDelta = new Vector2(200, 100);
        return (canvas, root);
    }

    private static Vector2 V(float[] xy) => new(xy[0], xy[1]);
}
