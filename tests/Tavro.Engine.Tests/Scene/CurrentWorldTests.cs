using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.Tests.Serialization;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.Scene;

/// <summary>Which world static operations see: the one whose frame, load or event runs, and none otherwise.</summary>
public sealed class CurrentWorldTests
{
    [Fact]
    public void A_world_is_current_only_while_it_runs_and_a_click_between_frames_runs_in_its_world()
    {
        var first = new World(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });
        var second = new World();
        Assert.Null(World.Current);

        var path = Path.Combine(Directory.CreateTempSubdirectory("tavro-current-").FullName, "scene.json");
        File.WriteAllText(path, """
            { "objects": [ { "name": "B", "components": [ { "type": "Button", "OnClick": [ { "call": "LoaderProbe.SeeCurrent" } ] } ] } ] }
            """);
        new SceneLoader(first).LoadFile(path);
        Assert.Null(World.Current);

        LoaderProbe.CurrentSeen = null;
        using (second.Enter())
        {
            // Clicked while another world is current (a second window, a test): the button's own world is seen.
            first.FindByPath("/B")!.GetComponent<Button>()!.Click();
            Assert.Same(second, World.Current);
        }
        Assert.Same(first, LoaderProbe.CurrentSeen);
        Assert.Null(World.Current);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
