using System.Numerics;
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

    private static string Chosen(SurfaceLights lights, IReadOnlyList<Light> frame, in Bounds box, out int mask)
    {
        Span<int> into = stackalloc int[LitShader.MaxLights];
        int n = lights.Choose(box, into, out mask);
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
}
