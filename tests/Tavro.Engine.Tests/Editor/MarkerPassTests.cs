/*
 * Checks the pass that collects editor markers from a world: who is called, which colour and
 * matrix each marker keeps, and what colliders, cameras and lights draw themselves. Most tests add
 * Painter behaviours, call DrawMarkers and inspect the returned items. A Painter adds a cube and
 * then a line, so with painters alone the items come in pairs in the order the objects were
 * created. Passing engineMarkers: false leaves out the engine's own shapes, and a selection adds
 * the selected turn.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Editor;

public sealed class MarkerPassTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>Draws one wire cube in its colour, optionally leaving its colour and matrix set; a selected turn draws a sphere.</summary>
    private sealed class Painter : Behaviour
    {
        public Color color = Red;
        public bool restore = true;
        public bool fail;

        protected internal override void OnDrawMarkers()
        {
            if (fail) throw new InvalidOperationException("broken painter");
            // Saves what the pass hands over instead of assuming white and identity, so the line
            // below reveals a state leaked by an earlier behaviour.
            var (oldColor, oldMatrix) = (Markers.Color, Markers.Matrix);
            Markers.Color = color;
            Markers.Matrix = Matrix4x4.CreateTranslation(10, 0, 0);
            Markers.WireCube(Vector3.Zero, Vector3.One);
            if (restore) (Markers.Color, Markers.Matrix) = (oldColor, oldMatrix);
            // Drawn in whatever state is left: the state found on entry after a restore, otherwise
            // this painter's own colour and offset.
            Markers.Line(Vector3.Zero, Vector3.UnitY);
        }

        protected internal override void OnDrawMarkersSelected() => Markers.Sphere(Transform.Position, 0.5f);
    }

    private static World EditWorld() => new(new WorldOptions { IsPlaying = false });

    [Fact]
    public void Pass_CallsEveryEnabledBehaviourOnActiveObjects_AndTheSelectedTurnOnlyForTheSelection()
    {
        var world = EditWorld();
        var a = world.CreateObject("A").AddComponent<Painter>();
        var b = world.CreateObject("B").AddComponent<Painter>();
        world.CreateObject("Off").AddComponent<Painter>().SceneObject.SetActive(false);
        world.CreateObject("Disabled").AddComponent<Painter>().Enabled = false;

        // A and B each give a cube and a line, and the selected B adds a sphere, which makes two
        // and three items. The inactive object and the disabled behaviour give none.
        var markers = world.DrawMarkers(selection: b.SceneObject, engineMarkers: false);

        // Edit mode: the painters do not run in edit mode, yet markers are an editor moment of their own.
        Assert.Equal(["A", "A", "B", "B", "B"], markers.Items.Select(m => m.Source!.Name));
        Assert.Equal(MarkerKind.Sphere, markers.Items[^1].Kind);
        // With nothing selected, no painter gets the selected turn, so no sphere appears.
        Assert.Equal(0, world.DrawMarkers().Items.Count(m => m.Kind == MarkerKind.Sphere));
    }

    [Fact]
    public void Marker_KeepsTheColourAndMatrixItWasDrawnWith_AndRestoredStateDrawsWhiteAtIdentity()
    {
        var world = EditWorld();
        world.CreateObject("A").AddComponent<Painter>();

        var items = world.DrawMarkers(engineMarkers: false).Items;

        Assert.Equal(Red, items[0].Color);
        // The cube's centre (0, 0, 0) goes through the matrix in force when it was drawn, which
        // moves it by 10 along X.
        Assert.Equal(new Vector3(10, 0, 0), items[0].WorldA);
        Assert.Equal(Color.White, items[1].Color);
        Assert.Equal(Matrix4x4.Identity, items[1].Matrix);
    }

    [Fact]
    public void ABehaviourThatLeavesItsColourSet_DoesNotColourTheNextOne()
    {
        var world = EditWorld();
        // Created first, so its leftover red and offset would reach the next painter if the pass
        // did not reset them between behaviours.
        world.CreateObject("Leaky").AddComponent<Painter>().restore = false;
        world.CreateObject("Next").AddComponent<Painter>().color = Blue;

        var items = world.DrawMarkers(engineMarkers: false).Items;

        Assert.Equal(Red, items[1].Color);                    // the leaky one's own line
        // Next puts back the state it was given, so white here means it was given white. Had the
        // red leaked, this line would be red.
        Assert.Equal(Color.White, items[3].Color);            // the next one's line after it restored
        // The state is also back to its defaults after the whole pass, not only between
        // behaviours.
        Assert.Equal(Color.White, world.Markers.Color);
        Assert.Equal(Matrix4x4.Identity, world.Markers.Matrix);
    }

    [Fact]
    public void AFaultInOneBehaviour_IsLoggedOnce_AndTheOthersStillDraw()
    {
        var world = EditWorld();
        // The faulty painter comes first, so a pass that stopped at the exception would leave Fine
        // without its two markers.
        world.CreateObject("Broken").AddComponent<Painter>().fail = true;
        world.CreateObject("Fine").AddComponent<Painter>();

        var items = world.DrawMarkers(engineMarkers: false).Items;

        Assert.Equal(2, items.Count(m => m.Source!.Name == "Fine"));
        // A second pass raises the same exception again, which the single log entry below depends
        // on.
        world.DrawMarkers(engineMarkers: false);
        Assert.Single(world.Log.Entries, e => e.Message.Contains("broken painter")); // a fault that repeats each frame is reported once
    }

    [Fact]
    public void Colliders_AreWireShapesInTheirColours_SizedByTheObject()
    {
        var world = EditWorld();
        var wall = world.CreateObject("Wall");
        wall.Transform.LocalPosition = new Vector3(1, 2, 3);
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 1);
        var zone = world.CreateObject("Zone");
        zone.Transform.LocalScale = new Vector3(1, 3, 2);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        // Assert.Single below fails if this disabled collider draws a second box.
        world.CreateObject("Off collider").AddComponent<BoxCollider>().Enabled = false;

        var items = world.DrawMarkers().Items;

        var box = Assert.Single(items, m => m.Kind == MarkerKind.WireCube);
        Assert.Equal(EngineMarkers.SolidColor, box.Color);
        // The marker keeps the collider's own size; the object's scale is in the matrix and must
        // not be applied twice.
        Assert.Equal(new Vector3(1, 3, 1), box.B);
        // 0.5 along X is doubled by the scale to 1 and moved by the position (1, 2, 3), which
        // gives (2, 2, 3).
        Approx.Equal(new Vector3(2, 2, 3), Vector3.Transform(new Vector3(0.5f, 0, 0), box.Matrix), what: "box corner scaled by the object");
        var ball = Assert.Single(items, m => m.Kind == MarkerKind.WireSphere);
        Assert.Equal(EngineMarkers.TriggerColor, ball.Color);
        // A sphere has one radius, so the scale (1, 3, 2) counts through its largest axis: 0.5 * 3
        // = 1.5.
        Approx.Equal(1.5f, ball.Radius, what: "radius grows with the largest scale axis");
    }

    [Fact]
    public void CamerasAndLights_HaveMarkers_AndASelectedPointLightShowsItsRange()
    {
        var world = EditWorld();
        world.CreateObject("Eye").AddComponent<Camera>();
        var lamp = world.CreateObject("Lamp").AddComponent<Light>();
        lamp.Range = 7;

        var items = world.DrawMarkers().Items;
        Assert.Equal(10, items.Count(m => m.Source!.Name == "Eye" && m.Kind == MarkerKind.Line));
        // The lamp is not selected yet, so its range must not be drawn.
        Assert.DoesNotContain(items, m => m.Kind == MarkerKind.WireSphere);

        // A range of 7 on an unscaled object gives a wire sphere of radius 7.
        items = world.DrawMarkers(selection: lamp.SceneObject).Items;
        Assert.Contains(items, m => m.Kind == MarkerKind.WireSphere && m.Radius == 7);
        Assert.Contains(items, m => m.Kind == MarkerKind.Label && m.Text == "Lamp");
    }
}
