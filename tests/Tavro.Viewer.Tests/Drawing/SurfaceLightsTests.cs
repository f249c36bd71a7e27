using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Drawing;
using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Tests.Drawing;

public sealed class SurfaceLightsTests
{
    private readonly World world = TestWorlds.Create();

    // A 1 m box standing on the floor at the origin.
    private static readonly Bounds Box = new(new Vector3(0, 0.5f, 0), new Vector3(0.5f));

    private Light Add(string name, LightKind kind, Vector3 position, float range = 5, Vector3? euler = null, float spotAngle = 60)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler ?? Vector3.Zero;
        var l = o.AddComponent<Light>();
        (l.Kind, l.Range, l.SpotAngle) = (kind, range, spotAngle);
        return l;
    }

    private static string Chosen(SurfaceLights lights, IReadOnlyList<Light> frame, in Bounds box, out int mask, ReadOnlySpan<FacePlane> faces = default)
    {
        Span<int> into = stackalloc int[LitShader.MaxLights];
        int n = lights.Choose(box, into, out mask, faces);
        var names = new List<string>();
        foreach (var i in into[..n]) names.Add(frame[i].SceneObject.Name);
        return string.Join(' ', names);
    }

    [Fact]
    public void Lights_reach_a_box_by_their_range_and_cone_and_the_sun_reaches_everything()
    {
        var frame = new List<Light>
        {
            Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0)),
            Add("near", LightKind.Point, new Vector3(3, 1, 0)),                      // 2.5 m from the box, range 5
            Add("far", LightKind.Point, new Vector3(8, 1, 0)),                       // 7.5 m away
            Add("just-out", LightKind.Point, new Vector3(0, 1, 5.5f)),               // 5 m from the box's face: the range's very end
            Add("spot-down", LightKind.Spot, new Vector3(0, 3.8f, 0), euler: new Vector3(90, 0, 0)),
            Add("spot-away", LightKind.Spot, new Vector3(0, 3.8f, 0), euler: new Vector3(-90, 0, 0)),
            Add("spot-aside", LightKind.Spot, new Vector3(3, 3.8f, 0), euler: new Vector3(90, 0, 0), spotAngle: 30),
        };
        var lights = new SurfaceLights();
        lights.BeginFrame(frame, []);

        Assert.Equal("sun near spot-down", Chosen(lights, frame, Box, out int mask));
        Assert.Equal(0, mask);
        // Grouped by kind whatever the frame's order: suns, lamps, spots.
        var reversed = Enumerable.Reverse(frame).ToList();
        lights.BeginFrame(reversed, []);
        Assert.Equal("sun near spot-down", Chosen(lights, reversed, Box, out _));
    }

    [Fact]
    public void Shadowed_lights_come_first_in_map_order_and_at_most_the_shader_limit_are_taken()
    {
        var frame = new List<Light>();
        for (int i = 0; i < 10; i++) frame.Add(Add($"p{i}", LightKind.Point, new Vector3(i * 0.1f, 2, 0)));
        var spot = Add("spot", LightKind.Spot, new Vector3(0, 3.8f, 0), euler: new Vector3(90, 0, 0));
        var sun = Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0));
        frame.Add(spot);
        frame.Add(sun);
        var lights = new SurfaceLights();
        // The sun has map 0, the spot map 2 (a map of a light not in view is 1).
        lights.BeginFrame(frame, [sun, Add("elsewhere", LightKind.Spot, new Vector3(40, 3, 0)), spot]);

        var chosen = Chosen(lights, frame, Box, out int mask).Split(' ');

        Assert.Equal(LitShader.MaxLights, chosen.Length);
        Assert.Equal(["sun", "spot", "p0", "p1"], chosen[..4]);
        Assert.Equal(0b101, mask);
    }

    [Fact]
    public void A_sun_whose_map_holds_the_box_in_shadow_is_left_out_with_its_map()
    {
        var sun = Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0));
        var near = Add("near", LightKind.Point, new Vector3(3, 1, 0));
        var frame = new List<Light> { sun, near };
        var lights = new SurfaceLights();
        var indoors = new Bounds(new Vector3(3, 0.5f, 2), new Vector3(0.5f));
        lights.BeginFrame(frame, [sun], new ShadowedAt(indoors));

        Assert.Equal("near", Chosen(lights, frame, indoors, out int inside));
        Assert.Equal(0, inside);
        Assert.Equal("sun near", Chosen(lights, frame, Box, out int outside));
        Assert.Equal(1, outside);
    }

    [Fact]
    public void Lights_that_fall_only_on_faces_the_eye_cannot_see_are_left_out()
    {
        // A room's ceiling slab (12 x 0.2 x 12, underside at 4 m) and its west wall (inner face at x = -6).
        var ceilingToWorld = Matrix4x4.CreateScale(12, 0.2f, 12) * Matrix4x4.CreateTranslation(0, 4.1f, 0);
        var ceiling = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), ceilingToWorld);
        var wallToWorld = Matrix4x4.CreateScale(0.2f, 4, 12) * Matrix4x4.CreateTranslation(-6.1f, 2, 0);
        var wall = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), wallToWorld);
        var eye = new Vector3(0, 1.7f, -3);
        var frame = new List<Light>
        {
            Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0)),   // travels down, east and north
            Add("lamp", LightKind.Point, new Vector3(2, 3.3f, 0), range: 10),
            Add("spot", LightKind.Spot, new Vector3(-2, 3.92f, 0), range: 10, euler: new Vector3(90, 0, 0)),
            Add("tilted", LightKind.Spot, new Vector3(2, 3.92f, 0), range: 10, euler: new Vector3(80, 0, 0), spotAngle: 40),
            Add("uplight", LightKind.Spot, new Vector3(0, 0.2f, 0), range: 10, euler: new Vector3(-90, 0, 0)),
        };
        var lights = new SurfaceLights();
        lights.BeginFrame(frame, []);
        Span<FacePlane> faces = stackalloc FacePlane[6];

        int seen = FacePlane.VisibleCubeFaces(ceilingToWorld, eye, faces);
        Assert.Equal(1, seen);
        Assert.True(Vector3.Distance(-Vector3.UnitY, faces[0].Normal) < 1e-5f);
        // From below only the underside shows: the sun shines on the roof, and spots hanging under it point away.
        Assert.Equal("lamp uplight", Chosen(lights, frame, ceiling, out _, faces[..seen]));
        // The spots' cones miss the slab even without faces; the sun, without them, is kept.
        Assert.Equal("sun lamp uplight", Chosen(lights, frame, ceiling, out _));

        seen = FacePlane.VisibleCubeFaces(wallToWorld, eye, faces);
        Assert.Equal(1, seen);
        // The sun travels east, away from the wall's east-facing inner face; a lamp east of it lights that face.
        Assert.Equal("lamp spot uplight", Chosen(lights, frame, wall, out _, faces[..seen]));
        // Seen from outside (west), the face the sun falls on shows, and lamps inside fall on the inner face only.
        seen = FacePlane.VisibleCubeFaces(wallToWorld, new Vector3(-10, 2, 0), faces);
        Assert.Equal("sun", Chosen(lights, frame, wall, out _, faces[..seen]));
    }

    [Theory]
    [InlineData(0, 0.5f, 0, 0)]        // inside the cube: no face shows its front
    [InlineData(3, 0.5f, 0, 1)]        // beside it
    [InlineData(3, 3, 0, 2)]           // beside and above
    [InlineData(3, 3, -3, 3)]          // off a corner
    public void A_cube_shows_the_faces_whose_front_the_eye_is_on(float x, float y, float z, int expected)
    {
        // A 2 x 1 x 2 box turned 90 degrees about y, standing on the floor at the origin.
        var toWorld = Matrix4x4.CreateScale(2, 1, 2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.5f, 0);
        Span<FacePlane> faces = stackalloc FacePlane[6];

        Assert.Equal(expected, FacePlane.VisibleCubeFaces(toWorld, new Vector3(x, y, z), faces));
        foreach (var f in faces[..expected]) Assert.True(Vector3.Dot(f.Point - new Vector3(0, 0.5f, 0), f.Normal) > 0.49f, "normals point out of the box");
        // A mirroring transform culls the other faces: no answer, so no light is dropped.
        Assert.Equal(0, FacePlane.VisibleCubeFaces(Matrix4x4.CreateScale(-1, 1, 1) * toWorld, new Vector3(x, y, z), faces));
    }

    [Fact]
    public void A_floor_seen_in_part_takes_the_lights_of_that_part_and_its_sun_is_asked_about_its_top_less_the_bands_at_its_edges()
    {
        // A hall floor 12 m square, top at 0; the eye at its south end, looking north and a little down.
        var floorToWorld = Matrix4x4.CreateScale(12, 0.2f, 12) * Matrix4x4.CreateTranslation(0, -0.1f, 0);
        var floor = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), floorToWorld);
        var eye = new Vector3(0, 1.7f, -5);
        var view = new ViewClip();
        view.Set(Raymath.MatrixMultiply(
            Raymath.MatrixLookAt(SpaceConversion.Position(eye), SpaceConversion.Position(new Vector3(0, 0.5f, 6)), Vector3.UnitY),
            Raymath.MatrixPerspective(60 * MathF.PI / 180, 16f / 9f, 0.1f, 100)));
        Span<FacePlane> faces = stackalloc FacePlane[6];
        int seen = FacePlane.VisibleCubeFaces(floorToWorld, eye, faces);
        // Where the view's lower edge meets the floor: nothing nearer the eye is drawn.
        float nearEdge = view.Clip(floor).Min.Z;
        Assert.InRange(nearEdge, -4f, -1f);
        var sun = Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0));
        var frame = new List<Light>
        {
            sun,
            Add("behind", LightKind.Point, new Vector3(0, 1, -6), range: 2),    // lights the floor only short of the view's edge
            Add("ahead", LightKind.Point, new Vector3(0, 1, 3), range: 3),
        };
        // The map holds in shadow the floor's top from 0.3 m inside its sides (at the walls the map's bias lets light through).
        var map = new ShadowedWithin(new Vector3(-5.7f, 0, nearEdge - 1), new Vector3(5.7f, 0, 5.7f), band: new Vector3(0.3f, 0, 0.3f));
        var lights = new SurfaceLights();
        lights.BeginFrame(frame, [sun], map, view: view);

        Assert.Equal("ahead", Chosen(lights, frame, floor, out int mask, faces[..seen]));
        Assert.Equal(0, mask);
        // Asked in parts (the floor is large in the view), the answer is kept while the map stays as it is.
        int asked = map.Asked;
        lights.BeginFrame(frame, [sun], map, view: view);
        Assert.Equal("ahead", Chosen(lights, frame, floor, out _, faces[..seen]));
        Assert.Equal(asked, map.Asked);
        map.Stamp++;
        Assert.Equal("ahead", Chosen(lights, frame, floor, out _, faces[..seen]));
        Assert.Equal(asked + 1, map.Asked);
        // Without the bands the light at the walls keeps the sun; so does the whole slab (its thickness is not drawn).
        lights.BeginFrame(frame, [sun], new ShadowedWithin(new Vector3(-5.7f, 0, nearEdge - 1), new Vector3(5.7f, 0, 5.7f), band: Vector3.Zero), view: view);
        Assert.Equal("sun ahead", Chosen(lights, frame, floor, out _, faces[..seen]));
        lights.BeginFrame(frame, [sun], map, view: view);
        Assert.Equal("sun ahead", Chosen(lights, frame, floor, out _));
        // A patch of sun just inside the view's lower edge is no band: the floor keeps the sun for it.
        lights.BeginFrame(frame, [sun], new ShadowedWithin(new Vector3(-5.7f, 0, nearEdge + 0.1f), new Vector3(5.7f, 0, 5.7f), band: new Vector3(0.3f, 0, 0.3f)), view: view);
        Assert.Equal("sun ahead", Chosen(lights, frame, floor, out _, faces[..seen]));
    }

    [Fact]
    public void With_more_lamps_than_slots_a_surface_keeps_those_that_give_it_most()
    {
        // Nine lamps reach the box, the frame's first ones (nearest the eye) the weakest there: a dim one at the
        // edge of its reach, one far off, one of no colour; then six close by.
        var frame = new List<Light>
        {
            Add("dim", LightKind.Point, new Vector3(0, 1, 2), range: 3),
            Add("far", LightKind.Point, new Vector3(6, 1, 0), range: 8),
            Add("black", LightKind.Point, new Vector3(0, 2, 0), range: 5),
        };
        frame[0].Intensity = 0.05f;
        frame[2].Color = new Tavro.Engine.Math.Color(0, 0, 0, 1);
        for (int i = 0; i < 6; i++) frame.Add(Add($"near{i}", LightKind.Point, new Vector3(MathF.Cos(i) * 1.5f, 1.5f, MathF.Sin(i) * 1.5f)));
        var lights = new SurfaceLights();
        lights.BeginFrame(frame, []);

        var chosen = Chosen(lights, frame, Box, out _).Split(' ');
        Assert.Equal(LitShader.MaxLights, chosen.Length);
        Assert.DoesNotContain("black", chosen);
        Assert.Contains("far", chosen);
        Assert.Contains("dim", chosen);
        for (int i = 0; i < 6; i++) Assert.Contains($"near{i}", chosen);
        // One more close by: the dim one at the edge of its reach goes next.
        frame.Add(Add("near6", LightKind.Point, new Vector3(0, 1.5f, -1.5f)));
        lights.BeginFrame(frame, []);
        chosen = Chosen(lights, frame, Box, out _).Split(' ');
        Assert.DoesNotContain("black", chosen);
        Assert.DoesNotContain("dim", chosen);
        Assert.Contains("near6", chosen);
    }

    [Fact]
    public void A_wall_seen_with_the_jamb_of_its_door_is_asked_about_the_sun_face_by_face()
    {
        // The part of a hall's north wall east of its door, seen from the hall: its south face and the door's jamb.
        var wallToWorld = Matrix4x4.CreateScale(4.7f, 4, 0.2f) * Matrix4x4.CreateTranslation(3.85f, 2, 0.1f);
        var wall = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), wallToWorld);
        var eye = new Vector3(0, 1.7f, -5.5f);
        Span<FacePlane> faces = stackalloc FacePlane[6];
        int seen = FacePlane.VisibleCubeFaces(wallToWorld, eye, faces);
        Assert.Equal(2, seen);
        var sun = Add("sun", LightKind.Directional, new Vector3(0, 50, 0), euler: new Vector3(50, 30, 0));
        var frame = new List<Light> { sun };
        // The map holds the wall in shadow but for 0.3 m along the ceiling and the floor it meets, where its bias lets light through.
        var inside = new ShadowedWithinBands(new Vector3(1.45f, 0.29f, -0.1f), new Vector3(6.3f, 3.71f, 0.3f), band: new Vector3(0.3f));
        var lights = new SurfaceLights();
        lights.BeginFrame(frame, [sun], inside);
        Assert.Equal("", Chosen(lights, frame, wall, out int mask, faces[..seen]));
        Assert.Equal(0, mask);
        // Sun on the jamb (the door lets it in): kept.
        lights.BeginFrame(frame, [sun], new ShadowedWithinBands(new Vector3(1.55f, 0.29f, -0.1f), new Vector3(6.3f, 3.71f, 0.3f), band: new Vector3(0.3f)));
        Assert.Equal("sun", Chosen(lights, frame, wall, out _, faces[..seen]));
        // Asked as a whole box the wall cannot pass: the bands along its top and foot are inside it.
        lights.BeginFrame(frame, [sun], inside);
        Assert.Equal("sun", Chosen(lights, frame, wall, out _));
    }

    /// <summary>Map 0 holds in shadow what lies within a box; a flat face's contact band is as given along its two other axes.</summary>
    private sealed class ShadowedWithinBands(Vector3 min, Vector3 max, Vector3 band) : IShadowTest
    {
        public bool InShadow(int map, in Bounds box, int pieces = 1) =>
            map == 0 && Vector3.Min(box.Min, min) == min && Vector3.Max(box.Max, max) == max;

        public Vector3 ContactBand(int map, int flatAxis) => flatAxis switch
        {
            0 => band with { X = 0 },
            1 => band with { Y = 0 },
            _ => band with { Z = 0 },
        };
    }

    private sealed class ShadowedAt(Bounds shadowed) : IShadowTest
    {
        public bool InShadow(int map, in Bounds box, int pieces = 1) => map == 0 && box == shadowed;
    }

    /// <summary>Map 0 holds in shadow what lies within a box; its contact band is as given for floors.</summary>
    private sealed class ShadowedWithin(Vector3 min, Vector3 max, Vector3 band) : IShadowTest
    {
        public int Asked { get; private set; }

        public long Stamp { get; set; }

        public bool InShadow(int map, in Bounds box, int pieces = 1)
        {
            Asked++;
            return map == 0 && Vector3.Min(box.Min, min) == min && Vector3.Max(box.Max, max) == max;
        }

        public Vector3 ContactBand(int map, int flatAxis) => flatAxis == 1 ? band : Vector3.Zero;

        public long Version(int map) => Stamp;
    }
}
