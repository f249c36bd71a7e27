using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.Drawing;

/// <summary>The demo exhibition's own walls against its lamps: the rooms' seams must hold, its doors must not.</summary>
public sealed class DemoLightBlockersTests
{
    private static readonly (World World, LightBlockers Blockers) Demo = Load();

    private static (World, LightBlockers) Load()
    {
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoScene.FindFile("scenes/demo/museum.json")!);
        var blockers = new LightBlockers();
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            // As a view takes its walls: opaque boxes, not thin ones (frame bars), not the lamps' glowing fixtures.
            if (r.Mesh.ModelPath is not null || r.Mesh.Primitive != PrimitiveMesh.Cube || r.SharedMaterial is { Emission.R: > 0 }) continue;
            var ltw = r.Transform.LocalToWorld;
            var box = Bounds.Transformed(Vector3.Zero, new Vector3(0.5f), ltw);
            var e = box.Extents;
            if (e.X + e.Y + e.Z - MathF.Max(e.X, MathF.Max(e.Y, e.Z)) - MathF.Min(e.X, MathF.Min(e.Y, e.Z)) < 0.125f) continue;
            blockers.Add(ltw, box);
        }
        return (world, blockers);
    }

    private static Vector3 Lamp(string path) => Demo.World.FindByPath(path)!.Transform.Position;

    // The surfaces as the drawer asks about them: the face the eye sees.
    private static readonly Bounds HallFloor = Bounds.FromMinMax(new(-6, 0, -12), new(6, 0, 0));
    private static readonly Bounds HallCeiling = Bounds.FromMinMax(new(-6, 4, -12), new(6, 4, 0));
    private static readonly Bounds GalleryCeiling = Bounds.FromMinMax(new(-6, 4, 0.2f), new(6, 4, 12.2f));

    public static TheoryData<string, string, bool> Cases => new()
    {
        { "/video-room/Video Room Lights/Centre Light", "hall floor", true },
        { "/video-room/Video Room Lights/Centre Light", "hall ceiling", true },
        { "/video-room/Video Room Lights/Centre Light", "gallery ceiling", true },
        { "/Hands-on Room/Ceiling Light", "hall floor", true },
        { "/Hands-on Room/Ceiling Light", "gallery ceiling", true },
        // Through the hall's north door.
        { "/Museum/Gallery 1/Ceiling Light 1", "hall floor", false },
        { "/Museum/Gallery 1/Ceiling Light 2", "hall floor", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Side_room_lamps_are_held_by_the_walls_and_gallery_lamps_come_through_the_door(string lamp, string surface, bool blocked)
    {
        var box = surface switch { "hall floor" => HallFloor, "hall ceiling" => HallCeiling, _ => GalleryCeiling };
        Assert.Equal(blocked, Demo.Blockers.Blocks(Lamp(lamp), box));
    }
}
