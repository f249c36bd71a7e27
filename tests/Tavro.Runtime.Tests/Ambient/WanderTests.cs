/*
 * Drives a TAVRORandomCircularMovement component in fixed steps of a sixtieth of a second and
 * checks where it goes, how long it pauses, how it turns, how edited values are corrected and
 * which markers it draws. Tests get their world and component from Wanderer, which finishes the
 * setup before the object joins the world, and then advance time only through world.Step. They
 * read the result from TargetPosition, IsWaiting and the transform after a step. The world is
 * given a fixed seed, and the default start (2, 0.5, -1) is repeated in several expected values.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Ambient;

public sealed class WanderTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a wanderer whose circle lies around its starting position. Tests that leave out start
    /// rely on (2, 0.5, -1), so changing that default breaks their expected centres and heights.
    /// </summary>
    private static (World, TAVRORandomCircularMovement) Wanderer(Action<TAVRORandomCircularMovement>? configure = null, Vector3? start = null, int seed = 7)
    {
        var world = TestWorlds.Create(TestWorlds.Options() with { Seed = seed });
        var o = world.CreateDetached("Guide");
        o.Transform.Position = start ?? new Vector3(2, 0.5f, -1);
        var w = o.AddComponent<TAVRORandomCircularMovement>();
        // Position and settings are given while the object is still detached, so they are in place
        // before the world can start the component. Moving this below AddToWorld would make the
        // tests depend on when start runs.
        configure?.Invoke(w);
        world.AddToWorld(o);
        return (world, w);
    }

    [Fact]
    public void Wandering_stays_inside_its_circle_at_its_starting_height_over_many_destinations()
    {
        var (world, w) = Wanderer(x => { x.movementRadius = 3f; x.movementSpeed = 6f; x.minimumWaitTime = 0f; x.maximumWaitTime = 0.1f; });
        var centre = new Vector3(2, 0.5f, -1);
        var targets = new HashSet<Vector3>();
        // 60 steps a second for 120 seconds gives 7200 steps.
        for (int i = 0; i < 60 * 120; i++)
        {
            world.Step(Dt);
            var p = w.Transform.Position;
            // The distance is taken on X and Z only, since height has its own check. The extra
            // 1e-4 allows for float rounding at the rim.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) <= 3f + 1e-4f, $"left the circle at {p}");
            Assert.Equal(0.5f, p.Y, 5);
            // The set counts a destination once, however many frames it is held. Crossing the full
            // diameter of 6 at speed 6 takes 1 second and a pause at most about 0.1, so even the
            // slowest run gives more than 100 in two minutes.
            targets.Add(w.TargetPosition);
        }
        Assert.True(targets.Count > 100, $"only {targets.Count} destinations in two minutes");
    }

    [Fact]
    public void Arrival_is_exact_and_a_pause_of_zero_still_takes_one_frame()
    {
        // Speed 1000 covers about 16.7 units in one step, enough to reach the destination in a
        // single frame.
        var (world, w) = Wanderer(x => { x.minimumWaitTime = 0f; x.maximumWaitTime = 0f; x.movementSpeed = 1000f; });
        world.Step(Dt);                       // start, and the first step lands on the destination
        var first = w.TargetPosition;
        Assert.Equal(first, w.Transform.Position);
        Assert.True(w.IsWaiting);
        world.Step(Dt);                       // the pause runs out: a new destination, no move yet
        Assert.Equal(first, w.Transform.Position);
        Assert.NotEqual(first, w.TargetPosition);
        world.Step(Dt);
        Assert.Equal(w.TargetPosition, w.Transform.Position);
    }

    [Fact]
    public void A_pause_lies_between_the_wait_times_even_when_they_are_stored_the_wrong_way_round()
    {
        // The minimum is above the maximum on purpose: the pause must still fall between 0.2 and
        // 0.5 seconds.
        var (world, w) = Wanderer(x => { x.minimumWaitTime = 0.5f; x.maximumWaitTime = 0.2f; x.movementSpeed = 1000f; });
        for (int visit = 0; visit < 20; visit++)
        {
            world.Step(Dt);                   // arrives
            Assert.True(w.IsWaiting);
            int frames = 0;
            // The step that ends the pause picks a new destination without moving, so the next
            // round again needs exactly one step to arrive.
            while (w.IsWaiting) { world.Step(Dt); frames++; }
            // In frames the range is about 12 (0.2 s) to 31 (0.5 s is 30, plus one for the frame
            // on which the end of the pause is noticed).
            Assert.InRange(frames, (int)(0.2f / Dt), (int)MathF.Ceiling(0.5f / Dt) + 1);
        }
    }

    [Fact]
    public void A_centre_object_moves_the_area_but_not_the_height()
    {
        var (world, w) = Wanderer(x => x.movementRadius = 1f);
        var centre = world.CreateObject("Centre");
        // Far from the start at (2, 0.5, -1) and at another height, so a target near (20, 20) can
        // only come from this object, and a Y of 0.5 only from the wanderer.
        centre.Transform.Position = new Vector3(20, 5, 20);
        w.centerPoint = centre.Transform;
        // Asks for a new destination after the centre is assigned, so the target read below is
        // chosen around that centre.
        w.SelectAnotherDestination();
        world.Step(Dt);
        var t = w.TargetPosition;
        Assert.InRange(Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(20, 20)), 0f, 1f);
        Assert.Equal(0.5f, t.Y);
    }

    [Fact]
    public void Turning_towards_the_movement_stays_upright_about_the_vertical()
    {
        // The high turning speed lets the facing catch up with the heading well within the 30
        // steps.
        var (world, w) = Wanderer(x => { x.rotateTowardsMovement = true; x.rotationSpeed = 1000f; });
        for (int i = 0; i < 30; i++) world.Step(Dt);
        var forward = w.Transform.Forward;
        // The height difference is set to 0 before normalizing, so the heading is compared in the
        // horizontal plane only.
        var toTarget = Vector3.Normalize(new Vector3(w.TargetPosition.X - w.Transform.Position.X, 0, w.TargetPosition.Z - w.Transform.Position.Z));
        Assert.Equal(0f, forward.Y, 4);
        Assert.True(Vector3.Dot(forward, toTarget) > 0.999f, $"faces {forward}, heads {toTarget}");
        Assert.Equal(Vector3.UnitY, w.Transform.Up, new Approx3());
    }

    [Fact]
    public void Stop_keeps_it_still_and_start_sets_off_for_a_new_destination()
    {
        var (world, w) = Wanderer();
        world.Step(Dt);
        w.StopMovement();
        var where = w.Transform.Position;
        var target = w.TargetPosition;
        for (int i = 0; i < 30; i++) world.Step(Dt);
        // Both values must survive half a second of steps: a stopped wanderer neither moves nor
        // picks another target.
        Assert.Equal((where, target), (w.Transform.Position, w.TargetPosition));
        w.StartMovement();
        // Checked before the next step, which shows that StartMovement itself chooses the
        // destination.
        Assert.NotEqual(target, w.TargetPosition);
        world.Step(Dt);
        Assert.NotEqual(where, w.Transform.Position);
    }

    [Fact]
    public void Edited_values_are_corrected_in_order()
    {
        var (world, w) = Wanderer();
        // The snapshot has to be taken before the values are changed, because RunEdited finds the
        // edited components by comparing with it.
        var before = AuthorValues.Take(world);
        (w.movementRadius, w.movementSpeed, w.arrivalDistance, w.minimumWaitTime, w.maximumWaitTime, w.gizmoSegments) = (-1, 0, 0, -2, -5, 3);
        Assert.Equal([w], before.RunEdited(world));
        // Radius, speed and arrival distance rise to small positive floors, and both waits of -2
        // and -5 end at 0. The segment count stays 3, as its lower limit of 12 is applied only
        // when drawing.
        Assert.Equal((0.01f, 0.01f, 0.001f, 0f, 0f, 3), (w.movementRadius, w.movementSpeed, w.arrivalDistance, w.minimumWaitTime, w.maximumWaitTime, w.gizmoSegments));
    }

    [Theory]
    [InlineData(true, false, true)]    // always mode: drawn unselected
    [InlineData(false, false, false)]  // selected mode: not drawn unselected
    [InlineData(false, true, true)]
    public void The_marker_shows_the_circle_its_centre_and_in_play_the_target(bool always, bool selected, bool drawn)
    {
        // Five segments is below the drawing minimum, so the count of 12 further down proves the
        // limit.
        var (world, w) = Wanderer(x => { x.showGizmoAlways = always; x.gizmoSegments = 5; x.movementRadius = 2f; });
        // One step in play gives the component a target, which the extra line and the second
        // sphere need.
        world.Step(Dt);
        var items = world.DrawMarkers(selection: selected ? w.SceneObject : null, engineMarkers: false).Items;
        if (!drawn) { Assert.Empty(items); return; }
        var lines = items.Where(m => m.Kind == MarkerKind.Line).ToList();
        Assert.Equal(12 + 1, lines.Count);   // at least 12 segments, and the line to the target
        // Taking the first 12 lines relies on the circle being drawn before the line to the
        // target.
        Assert.All(lines.Take(12), l => Assert.Equal(2f, Vector2.Distance(new Vector2(l.A.X, l.A.Z), new Vector2(2, -1)), 4));
        Assert.Contains(items, m => m.Kind == MarkerKind.Sphere && m.Radius == 0.08f && m.A == new Vector3(2, 0.5f, -1));
        Assert.Contains(items, m => m.Kind == MarkerKind.Sphere && m.Radius == 0.1f && m.A == w.TargetPosition);
        Assert.All(items, m => Assert.Equal(new Tavro.Engine.Math.Color(0, 1, 1, 0.8f), m.Color));
    }

    private sealed class Approx3 : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Approximate equality fits no finer hash: two vectors that count as equal must share one,
        /// and a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
