/*
 * Checks two components by stepping a small world: TAVROSpawnParabola, which sends clones of a
 * template hopping to a random point on a circle around it, and TAVRORotate, which spins its
 * object. Spawner() builds the scene for the hop tests and Balls() finds the clones. Spawn() does
 * the first part of a hop itself and World.Step carries it on, so a test can look at a clone
 * before, during or after its flight. Rotations are compared by quaternion, not by angles.
 */
using System.Numerics;
using Tavro.Engine.Editor;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Ambient;

public sealed class SpawnAndRotateTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Puts the spawner at (1, 2, 3), so the landing circle is centred on x = 1, z = 3 at height 2.
    /// The template is detached and thus not among the world's roots, which lets Balls() count
    /// clones only. The seed makes the random directions repeatable, and configure runs before any
    /// Spawn().
    /// </summary>
    private static (World, TAVROSpawnParabola) Spawner(Action<TAVROSpawnParabola>? configure = null, bool withPrefab = true)
    {
        var world = TestWorlds.Create(TestWorlds.Options() with { Seed = 3 });
        var s = world.CreateObject("Spawner");
        s.Transform.Position = new Vector3(1, 2, 3);
        var spawner = s.AddComponent<TAVROSpawnParabola>();
        if (withPrefab) spawner.prefab = world.CreateDetached("Ball");
        configure?.Invoke(spawner);
        return (world, spawner);
    }

    private static List<SceneObject> Balls(World world) => world.Roots.Where(r => r.Name == "Ball" && !r.IsDestroyed).ToList();

    /// <summary>
    /// All 25 hops run side by side, and 70 steps (about 1.17 s) take them past their default
    /// duration. The last check wants more than 20 different places, since a fixed direction would
    /// satisfy every other check here.
    /// </summary>
    [Fact]
    public void Every_hop_lands_on_the_circle_at_the_spawner_s_height_with_the_end_scale()
    {
        var (world, s) = Spawner(x => { x.radius = 2.5f; x.endScale = 1.5f; });
        for (int i = 0; i < 25; i++) s.Spawn();
        for (int i = 0; i < 70; i++) world.Step(Dt);
        var balls = Balls(world);
        Assert.Equal(25, balls.Count);
        Assert.All(balls, b =>
        {
            var p = b.Transform.Position;
            Assert.Equal(2.5f, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(1, 3)), 4);
            Assert.Equal(2f, p.Y, 5);
            Assert.Equal(new Vector3(1.5f), b.Transform.LocalScale);
            Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
        });
        Assert.True(balls.Select(b => b.Transform.Position).Distinct().Count() > 20, "the directions differ");
    }

    [Fact]
    public void The_hop_starts_within_the_call_peaks_above_the_midpoint_and_grows_on_the_way()
    {
        var (world, s) = Spawner(x => { x.duration = 1f; x.jumpHeight = 2f; x.startScale = 0.1f; x.endScale = 1f; });
        world.Step(Dt);
        s.Spawn();
        var ball = Balls(world).Single();
        // Progress after one frame is 1/60, with no step between Spawn() and the reads. The height
        // is then 2 + 8 * (1/60) * (59/60), about 2.131, and the scale 0.1 + 0.9/60 = 0.115.
        float n = Dt / 1f;
        Assert.Equal(2f + 4f * 2f * n * (1 - n), ball.Transform.Position.Y, 4);   // already one step along
        Assert.Equal(0.1f + n * 0.9f, ball.Transform.LocalScale.X, 5);
        float peak = 0f;
        // With the frame spent in Spawn() this makes 60 of 60, so the halfway point is sampled,
        // where the arc term 4 * 2 * 0.5 * 0.5 adds the full jump height of 2.
        for (int i = 0; i < 59; i++)
        {
            world.Step(Dt);
            peak = MathF.Max(peak, ball.Transform.Position.Y);
        }
        Assert.Equal(4f, peak, 2);   // jumpHeight above the straight line, which stays at the spawner's height
    }

    /// <summary>
    /// Without a duration the clone must be on the circle, at its end scale, when Spawn() returns;
    /// no step is run. The 3 is the default radius, as this test sets none.
    /// </summary>
    [Fact]
    public void A_duration_of_zero_places_the_clone_at_once_and_no_template_does_nothing()
    {
        var (world, s) = Spawner(x => { x.duration = 0f; x.endScale = 2f; });
        s.Spawn();
        var ball = Balls(world).Single();
        Assert.Equal(3f, Vector2.Distance(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Z), new Vector2(1, 3)), 4);
        Assert.Equal(new Vector3(2f), ball.Transform.LocalScale);

        // Without a prefab, the unchanged object count shows that no empty clone was left in the
        // world.
        var (world2, empty) = Spawner(withPrefab: false);
        int before = world2.Objects.Count;
        empty.Spawn();
        world2.Step(Dt);
        Assert.Equal(before, world2.Objects.Count);
    }

    /// <summary>
    /// The clone goes while its hop is under way, and 80 more steps run past the hop's normal end,
    /// so a hop still writing to the destroyed object would have its chance to log an error.
    /// </summary>
    [Fact]
    public void A_hop_whose_clone_was_destroyed_ends_quietly()
    {
        var (world, s) = Spawner();
        s.Spawn();
        world.Destroy(Balls(world).Single());
        for (int i = 0; i < 80; i++) world.Step(Dt);
        Assert.Equal(0, world.Log.Errors);
        Assert.Empty(Balls(world));
    }

    /// <summary>
    /// The circle is drawn for a selected spawner only, at its position and with the radius it has
    /// now. Green and blue are 235/255 and 4/255.
    /// </summary>
    [Fact]
    public void The_selected_spawner_draws_its_circle_as_a_yellow_wire_sphere()
    {
        var (world, s) = Spawner(x => x.radius = 4f);
        Assert.Empty(world.DrawMarkers(selection: null, engineMarkers: false).Items);
        var m = Assert.Single(world.DrawMarkers(selection: s.SceneObject, engineMarkers: false).Items);
        Assert.Equal((MarkerKind.WireSphere, 4f, new Vector3(1, 2, 3)), (m.Kind, m.Radius, m.A));
        Assert.Equal(new Tavro.Engine.Math.Color(1f, 0.92156863f, 0.015686275f, 1f), m.Color);
    }

    /// <summary>
    /// Speed is in degrees per second and 60 steps make one second, so the angle equals the speed.
    /// Turning by -90 is the same rotation as 270, and with no axis chosen the object stays as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 90f, "0,90,0")]
    [InlineData(false, true, false, -90f, "0,270,0")]
    [InlineData(false, false, false, 90f, "0,0,0")]
    [InlineData(true, false, false, 45f, "45,0,0")]
    public void Rotate_spins_about_the_chosen_own_axes(bool x, bool y, bool z, float speed, string euler)
    {
        var world = TestWorlds.Create();
        var o = world.CreateObject("Sculpture");
        var r = o.AddComponent<TAVRORotate>();
        (r.rotateX, r.rotateY, r.rotateZ, r.speed) = (x, y, z, speed);
        for (int i = 0; i < 60; i++) world.Step(Dt);
        var e = euler.Split(',').Select(float.Parse).ToArray();
        var expected = Tavro.Engine.Math.Rotations.FromEuler(e[0], e[1], e[2]);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f, $"expected {euler}, got {o.Transform.LocalEulerAngles}");
    }

    /// <summary>
    /// The component keeps its defaults, which amount to 90 degrees about y in this second. The new
    /// turn stands on the right of the product, so it acts about the object's own axes; in the
    /// opposite order it would spin about the parent's y and fail here.
    /// </summary>
    [Fact]
    public void Rotate_composes_after_the_current_rotation_about_its_own_axes()
    {
        var world = TestWorlds.Create();
        var o = world.CreateObject("Sculpture");
        o.Transform.LocalRotation = Tavro.Engine.Math.Rotations.FromEuler(90, 0, 0);   // own y now points along world -z
        var r = o.AddComponent<TAVRORotate>();
        for (int i = 0; i < 60; i++) world.Step(Dt);
        var expected = Tavro.Engine.Math.Rotations.FromEuler(90, 0, 0) * Tavro.Engine.Math.Rotations.FromEuler(0, 90, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f);
    }
}
