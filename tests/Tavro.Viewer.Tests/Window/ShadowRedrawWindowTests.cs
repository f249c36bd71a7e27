using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.Window;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The sun's shadow map is drawn again when a caster moves where the sun sees it, and not for one under a roof.</summary>
[Collection("Window")]
public sealed class ShadowRedrawWindowTests(VirtualDisplay display)
{
    [Theory]
    [InlineData("under the roof", 0f, false)]
    [InlineData("in the open", 12f, true)]
    public void A_caster_moving_where_the_sun_cannot_see_it_does_not_redraw_its_map(string where, float x, bool redrawn)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = TestWorlds.Create();
        Box(world, "Ground", new Vector3(0, -0.1f, 0), new Vector3(40, 0.2f, 40));
        Box(world, "Roof", new Vector3(0, 4, 0), new Vector3(10, 0.2f, 10));
        var mover = Box(world, "Mover", new Vector3(x, 0.5f, 0), Vector3.One);
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(70, 30, 0);
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        var eye = world.CreateObject("Eye");
        eye.Transform.Position = new Vector3(x, 1.7f, -8);
        eye.AddComponent<Camera>().IsMain = true;
        var renders = new List<int>();

        int code = WindowApp.Run(world, dt =>
        {
            // Slides a little every frame, staying where it started: under the roof, or out in the sun.
            mover.Transform.Position = new Vector3(x + 0.02f * (renders.Count % 10), 0.5f, 0);
            world.Step(dt);
        }, new WindowOptions { Width = 320, Height = 180, Frames = 20, VSync = false, FixedStep = 1 / 60f, AfterFrame = f => renders.Add(f.ShadowRenders) });

        Assert.Equal(WindowApp.Ok, code);
        Assert.True(renders[0] > 0, "the map is drawn for the first frame");
        Assert.True((renders[^1] > renders[1]) == redrawn, $"{where}: {renders[1]} map draws by frame 2, {renders[^1]} by the last");
    }

    private static SceneObject Box(World world, string name, Vector3 position, Vector3 size)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshRenderer>().Mesh = Mesh.Of(PrimitiveMesh.Cube);
        return o;
    }
}
