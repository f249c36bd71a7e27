using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;
using Tavro.Viewer.Drawing;
using Tavro.Viewer.Window;
using EngineCamera = Tavro.Engine.Rendering.Camera;

namespace Tavro.Viewer.Tests.Window;

/// <summary>
/// A large floor drawn a screen tile at a time, each tile with the lights that reach its part, shows the pixels of the
/// floor drawn whole with all of them: a light a tile leaves out gives it nothing.
/// </summary>
[Collection("Window")]
public sealed class TiledLightingWindowTests(VirtualDisplay display)
{
    // Eyes over the floor: from one end looking along it, from a corner, from above looking down, low and sideways.
    public static TheoryData<string, Vector3, float, float> Eyes => new()
    {
        { "along the floor", new Vector3(0, 1.7f, -7.5f), 10f, 0f },
        { "from a corner", new Vector3(-7, 2.5f, -7), 20f, 45f },
        { "from above", new Vector3(1, 9f, -2), 70f, 10f },
        { "low and sideways", new Vector3(7.5f, 0.6f, 1), 5f, -80f },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Tiles_show_the_same_pixels_as_the_floor_drawn_whole(string eyeName, Vector3 position, float pitch, float yaw)
    {
        Assert.False(string.IsNullOrEmpty(display.Display));
        var world = LitRoom();
        var eye = world.CreateObject("Eye");
        eye.AddComponent<EngineCamera>().IsMain = true;
        eye.Transform.Position = position;
        eye.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var shot = Path.Combine(Path.GetTempPath(), $"tavro-tiles-{Guid.NewGuid():N}.png");
        var options = new WindowOptions { Width = 640, Height = 360, VSync = false, Msaa = false, ScreenshotPath = shot, Pointer = new ScriptedPointer() };
        Assert.True(WindowApp.Open(options));
        int after = LitShader.OwnProgramAfterFrames;
        try
        {
            using var session = new WindowSession(world, world.Step, options);
            Assert.True(session.Load());
            // Each surface on a program of its own either way, so the programs differ only in the lights they take.
            LitShader.OwnProgramAfterFrames = 0;
            long frame = 0;
            for (int i = 0; i < 3; i++) session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: false);
            session.Drawer.TiledLighting = false;
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
            int wholeDraws = session.Drawer.Draws;
            var whole = Screenshot.Load(shot);
            session.Drawer.TiledLighting = true;
            session.Frame(++frame, 1 / 60.0, 1 / 60f, lastFrame: true);
            int tiledDraws = session.Drawer.Draws;

            Assert.True(tiledDraws > wholeDraws, $"{eyeName}: {tiledDraws} draws in tiles against {wholeDraws} whole: the floor was not drawn in parts");
            Assert.Equal(0, whole.CountDiffering(Screenshot.Load(shot), tolerance: 0));
        }
        finally
        {
            LitShader.OwnProgramAfterFrames = after;
            Raylib.CloseWindow();
            File.Delete(shot);
        }
    }

    /// <summary>
    /// A 16 m floor with a wall, under four spots and two lamps of short reach spread over it, a sun and a shadowed
    /// spot over a box: eight lights, as many as a surface takes, so drawn whole it has every one.
    /// </summary>
    private static World LitRoom()
    {
        var world = TestWorlds.Create();
        var tiled = new Material { Tiling = new Vector2(1, 1) };
        Box(world, "Floor", new Vector3(0, -0.1f, 0), new Vector3(16, 0.2f, 16), tiled);
        Box(world, "Wall", new Vector3(0, 2, 8.1f), new Vector3(16, 4, 0.2f), tiled);
        Box(world, "Plinth", new Vector3(3, 0.5f, 3), Vector3.One, null);
        var spots = new[] { new Vector3(-5, 4, -5), new Vector3(5, 4, -5), new Vector3(-5, 4, 5), new Vector3(-2, 4, 7) };
        foreach (var at in spots) AddLight(world, at, new Vector3(90, 0, 0), LightKind.Spot, range: 6, angle: 50);
        AddLight(world, new Vector3(6, 1.5f, 6), Vector3.Zero, LightKind.Point, range: 4, angle: 0);
        AddLight(world, new Vector3(-7, 1, 0), Vector3.Zero, LightKind.Point, range: 3, angle: 0);
        AddLight(world, new Vector3(3, 4, 3), new Vector3(90, 0, 0), LightKind.Spot, range: 8, angle: 60).CastShadows = true;
        AddLight(world, Vector3.Zero, new Vector3(55, 30, 0), LightKind.Directional, range: 0, angle: 0).CastShadows = true;
        return world;
    }

    private static Light AddLight(World world, Vector3 position, Vector3 angles, LightKind kind, float range, float angle)
    {
        var o = world.CreateObject($"{kind} at {position}");
        o.Transform.Position = position;
        o.Transform.EulerAngles = angles;
        var light = o.AddComponent<Light>();
        (light.Kind, light.Range, light.Intensity, light.CastShadows) = (kind, range, 0.5f, false);
        if (kind == LightKind.Spot) light.SpotAngle = angle;
        return light;
    }

    private static void Box(World world, string name, Vector3 position, Vector3 size, Material? material)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(PrimitiveMesh.Cube);
        if (material is not null) r.SharedMaterial = material;
    }
}
