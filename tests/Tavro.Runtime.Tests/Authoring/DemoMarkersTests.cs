/*
 * Loads the demo scene outside play mode, runs one marker pass and checks that the scene-data
 * export yields eight boxes and eight labels, that solid colliders are marked too, and that
 * nothing is logged.
 */
using Tavro.Engine.Editor;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Authoring;

public sealed class DemoMarkersTests
{
    [Fact]
    public void TheDemo_InEditMode_MarksEveryItemOfItsSceneDataExport_WithItsName()
    {
        var world = new World(TestWorlds.Options() with { IsPlaying = false });
        var path = DemoFiles.Path("museum.json");
        new SceneLoader(world).LoadFile(path);
        // The export's relative path is resolved against the folder of ScenePath, so this must be
        // set before the markers are drawn.
        world.ScenePath = Path.GetFullPath(path);

        var items = world.DrawMarkers().Items;

        var fromExport = items.Where(m => m.Source?.Name == "Scene Data Markers").ToList();
        Assert.Equal(8, fromExport.Count(m => m.Kind == MarkerKind.WireCube));
        // The comparison is ordered: images come first, then videos, then hyperlinks.
        Assert.Equal(
            ["Harbour at Dawn", "91be07-orchard", "img-gallery2-east-1", "img-hall-poster", "loom-at-work.mp4", "Video vid-video-room-north", "Plan your visit", "https://example.org/shop"],
            fromExport.Where(m => m.Kind == MarkerKind.Label).Select(m => m.Text));
        Assert.Contains(items, m => m.Kind == MarkerKind.WireCube && m.Color == EngineMarkers.SolidColor);
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
    }
}
