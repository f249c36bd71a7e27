using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Drawing;

namespace Tavro.Viewer.Tests.Window;

public sealed class LightPickerTests
{
    private readonly World world = TestWorlds.Create();

    // Lights named by where they are along x; "sun" is directional and far away; the eye is at the origin.
    [Theory]
    [InlineData("p5 p1 p3", "", "p1 p3 p5")]                  // nearest first
    [InlineData("p5 sun p1", "", "sun p1 p5")]                // directional lights before any point light
    [InlineData("p1 p2 p3", "p1", "p2 p3")]                   // disabled
    [InlineData("p1 p2 p3", "p2=0", "p1 p3")]                 // no intensity
    [InlineData("p9 p8 p7 p6 p5 p4 p3 p2 p1 sun", "", "sun p1 p2 p3 p4 p5 p6 p7")] // at most MaxLights, the farthest dropped
    public void Picks_directional_then_nearest_lights_that_shine(string lights, string off, string expected)
    {
        var all = new List<Light>();
        foreach (var name in lights.Split(' '))
        {
            var o = world.CreateObject(name);
            var light = o.AddComponent<Light>();
            if (name == "sun") { light.Kind = LightKind.Directional; o.Transform.Position = new Vector3(100, 50, 0); }
            else o.Transform.Position = new Vector3(float.Parse(name[1..]), 0, 0);
            all.Add(light);
        }
        foreach (var rule in off.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var light = all.Single(l => l.SceneObject.Name == rule.Split('=')[0]);
            if (rule.EndsWith("=0")) light.Intensity = 0; else light.Enabled = false;
        }
        var chosen = new List<Light> { all[0] };

        new LightPicker().Pick(all, Vector3.Zero, chosen);

        Assert.Equal(expected, string.Join(' ', chosen.Select(l => l.SceneObject.Name)));
        Assert.True(chosen.Count <= LitShader.MaxLights);
    }
}
