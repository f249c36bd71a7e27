/*
 * Checks what TAVROSpatialInteractableGizmo draws in a world that is not playing: a small cube, an
 * interaction circle, a fainter visibility circle and a label. Gizmo creates the object, Draw runs
 * one marker pass, and Circles turns the flat list of lines back into circles so that radius and
 * alpha can be compared. Circles depends on the order in which lines are drawn, with each circle
 * finished before the next begins.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Authoring;

public sealed class InteractableGizmoTests
{
    private readonly World world = new(TestWorlds.Options() with { IsPlaying = false });

    private TAVROSpatialInteractableGizmo Gizmo(Vector3 position)
    {
        var o = world.CreateObject("Lever");
        o.Transform.LocalPosition = position;
        return o.AddComponent<TAVROSpatialInteractableGizmo>();
    }

    /// <summary>
    /// Leaves out the engine's own markers, so the tests can count and index what the component
    /// draws.
    /// </summary>
    private IReadOnlyList<Marker> Draw() => world.DrawMarkers(engineMarkers: false).Items;

    /// <summary>The pass's lines split into circles of 48, each as (radius about the centre, alpha, segments).</summary>
    private static List<(float Radius, float Alpha, int Segments)> Circles(IReadOnlyList<Marker> items, Vector3 center)
    {
        var lines = items.Where(m => m.Kind == MarkerKind.Line).ToList();
        // The radius and alpha of a circle are read from its first line alone. A circle with too
        // few lines would show up as a last chunk shorter than 48.
        return lines.Chunk(TAVROSpatialInteractableGizmo.CircleSegments)
            .Select(c => (Vector3.Distance(c[0].WorldA, center), c[0].Color.A, c.Length)).ToList();
    }

    [Fact]
    public void Defaults_DrawTheCube_TheInteractionCircle_AndAFainterVisibilityCircle()
    {
        var center = new Vector3(2, 1, 3);
        Gizmo(center);

        var items = Draw();

        var cube = Assert.Single(items, m => m.Kind == MarkerKind.WireCube);
        // For this kind of marker WorldA holds the centre and B the size.
        Assert.Equal((center, new Vector3(0.35f), 0.85f), (cube.WorldA, cube.B, cube.Color.A));
        var circles = Circles(items, center);
        Assert.Equal(2, circles.Count);
        Assert.Equal((5f, 0.85f, 48), (MathF.Round(circles[0].Radius, 4), circles[0].Alpha, circles[0].Segments));
        // The visibility circle keeps 0.45 of the base alpha: 0.85 * 0.45 = 0.3825.
        Assert.Equal((10f, 0.85f * 0.45f, 48), (MathF.Round(circles[1].Radius, 4), circles[1].Alpha, circles[1].Segments));
        Assert.Contains(items, m => m.Kind == MarkerKind.Label && m.Text == "Lever\nInteract");
        // The pass must leave the shared drawing colour at white, or later markers would inherit
        // this component's colour.
        Assert.Equal(Color.White, world.Markers.Color);
    }

    [Fact]
    public void ACircle_IsClosed_StartsOnTheRightAxis_AndTurnsTowardsForward()
    {
        var g = Gizmo(Vector3.Zero);
        // With the second circle off, the first and last lines in the list belong to the same
        // polygon.
        g.drawVisibilityRadius = false;

        var lines = Draw().Where(m => m.Kind == MarkerKind.Line).ToList();

        // The default radius of 5 along the object's right axis gives the start point (5, 0, 0).
        Assert.Equal(new Vector3(5, 0, 0), lines[0].WorldA);
        Assert.True(lines[0].WorldB.Z > 0, "the first segment turns from right towards forward");
        Assert.True(Vector3.Distance(lines[^1].WorldB, lines[0].WorldA) < 1e-4f, "the polygon closes on its start");
        // Exact equality is meant here: each segment starts at the very point where the one before
        // it ended.
        for (int i = 1; i < lines.Count; i++) Assert.Equal(lines[i - 1].WorldB, lines[i].WorldA);
    }

    // Expected: the radii drawn, in order.
    [Theory]
    [InlineData(5f, 10f, true, true, "5 10")]
    [InlineData(0f, 10f, true, true, "10")]
    [InlineData(-1f, -2f, true, true, "")]
    [InlineData(5f, 10f, false, true, "10")]
    [InlineData(5f, 10f, true, false, "5")]
    [InlineData(5f, 0f, true, true, "5")]
    public void RadiiOfZeroOrLess_AndSwitchedOffCircles_AreNotDrawn(float interactive, float visibility, bool drawInteractive, bool drawVisibility, string expected)
    {
        var g = Gizmo(Vector3.Zero);
        (g.interactiveRadius, g.visibilityRadius, g.drawInteractiveRadius, g.drawVisibilityRadius) = (interactive, visibility, drawInteractive, drawVisibility);

        // Joins the radii in drawing order, so a skipped circle simply drops out: 0 and 10 give
        // "10", and two negative radii give an empty text.
        Assert.Equal(expected, string.Join(' ', Circles(Draw(), Vector3.Zero).Select(c => MathF.Round(c.Radius, 3))));
    }

    [Fact]
    public void TiltingTiltsTheCircles_ScalingChangesNeitherCirclesNorCube()
    {
        var g = Gizmo(Vector3.Zero);
        // A quarter turn about X takes forward from +Z to -Y, which stands the circles upright.
        g.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // forward now points down
        g.Transform.LocalScale = new Vector3(3, 3, 3);

        var items = Draw();

        var up = g.Transform.Up;
        // The object sits at the origin, so the dot product with its up axis is a point's distance
        // from the tilted plane.
        Assert.All(items.Where(m => m.Kind == MarkerKind.Line), m => Assert.True(MathF.Abs(Vector3.Dot(m.WorldA, up)) < 1e-4f, "points lie in the tilted plane"));
        // A level circle would keep Y at 0. Reaching below -4.9 shows that the circle of radius 5
        // really follows the tilt.
        Assert.Contains(items, m => m.Kind == MarkerKind.Line && m.WorldA.Y < -4.9f);
        // If the scale of 3 were applied, this would read "15 30".
        Assert.Equal("5 10", string.Join(' ', Circles(items, Vector3.Zero).Select(c => MathF.Round(c.Radius, 3))));
        Assert.Equal(new Vector3(0.35f), Assert.Single(items, m => m.Kind == MarkerKind.WireCube).B);
    }

    [Fact]
    public void TheLabel_ListsTheAuthorsTexts_AndIsLeftOutWhenSwitchedOff()
    {
        var g = Gizmo(Vector3.Zero);
        (g.objectName, g.interactText, g.iconType, g.eventSummary) = ("Old lever", "Pull", "Hand", "Opens the door");
        // The given name replaces the object's name "Lever", and only the icon line gets a prefix.
        Assert.Equal("Old lever\nPull\nIcon: Hand\nOpens the door", Assert.Single(Draw(), m => m.Kind == MarkerKind.Label).Text);

        g.drawLabel = false;
        Assert.DoesNotContain(Draw(), m => m.Kind == MarkerKind.Label);
    }
}
