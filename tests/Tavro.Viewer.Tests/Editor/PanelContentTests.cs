/*
 * Checks the rows behind two editor panels without drawing them, by flattening what HierarchyTree
 * and InspectorRows return into text, so that order, nesting and headings are compared at once.
 */
using Tavro.Engine.Scene;
using Tavro.Runtime;
using Tavro.Tests.Kit;
using Tavro.Viewer.Editor;

namespace Tavro.Viewer.Tests.Editor;

public sealed class PanelContentTests
{
    private readonly World world = TestWorlds.Create(TestWorlds.Options() with { IsPlaying = false });

    [Fact]
    public void TheHierarchy_OpensRootsFirst_HidesWhatIsUnderAClosedObject_AndRevealsASelectionsAncestors()
    {
        var museum = world.CreateObject("Museum");
        var hall = world.CreateObject("Hall", museum.Transform);
        var lamp = world.CreateObject("Lamp", hall.Transform);
        world.CreateObject("Sun");
        var tree = new HierarchyTree();

        // Asks the tree again on each call, so the text follows the latest SetOpen or Reveal; a
        // direct child of a root reads as 1:Hall.
        string Rows() => string.Join(" ", tree.Rows(world).Select(r => $"{r.Depth}:{r.Object.Name}"));

        Assert.Equal("0:Museum 1:Hall 0:Sun", Rows());
        tree.SetOpen(museum, false);
        Assert.Equal("0:Museum 0:Sun", Rows());
        // Museum was closed above and Hall has not been opened, so both must open before Lamp can
        // show.
        tree.Reveal(lamp);
        Assert.Equal("0:Museum 1:Hall 2:Lamp 0:Sun", Rows());
    }

    [Fact]
    public void TheInspector_ShowsAuthorSetFieldsUnderTheirHeadings_AndLeavesRunTimeStateOut()
    {
        var o = world.CreateObject("Export");
        var g = o.AddComponent<TAVROSpatialSceneDataGizmos>();
        g.sceneDataFilePath = "scene-data.json";

        var rows = InspectorRows.For(o);
        var labels = rows.Select(r => r.Kind == InspectorRows.Kind.Field ? r.Label : $"[{r.Label}]").ToList();

        int at = labels.IndexOf("[TAVROSpatialSceneDataGizmos]");
        // Skipping at + 2 rows passes over the component's own heading and the one row after it.
        Assert.Equal(["[Scene Data]", "sceneDataJson", "sceneDataFilePath", "[Draw]", "drawImages"], labels.Skip(at + 2).Take(5));
        Assert.Equal("\"scene-data.json\"", rows.Single(r => r.Label == "sceneDataFilePath").Value);
        Assert.DoesNotContain("records", labels);
        Assert.DoesNotContain("lastJson", labels);
    }
}
