/*
 * Loads one deliberately faulty scene in two ways. With a Problems callback the loader reports
 * each fault and carries on, and Sources records where objects and fields came from; without one,
 * the first fault throws and the world stays empty. Both tests share the Scene text, so a change
 * to it affects both.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

public sealed class CollectingLoadTests
{
    private const string Scene = """
        { "objects": [
          { "name": "A", "components": [ { "type": "LoaderProbe", "picture": "nowhere.png", "speed": 3 } ] },
          { "name": "B", "components": [ { "type": "LoaderProbe", "sped": 2 }, { "type": "NoSuchThing" } ] },
          { "name": "C", "template": "missing.json", "components": [ { "type": "LoaderProbe", "target": "/Nobody",
            "onDone": [ { "target": "/A", "method": "SetActive", "args": [1, 2] }, { "target": "/A", "method": "SetActive", "args": [false] } ] } ] }
        ] }
        """;

    private static World NewWorld() => new(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });

    [Fact]
    public void Collecting_ReportsEveryFaultAtItsLine_AndLoadsTheRest()
    {
        var world = NewWorld();
        var problems = new List<SceneFileException>();
        var sources = new SceneSources();

        new SceneLoader(world) { Problems = problems.Add, Sources = sources }.LoadText(Scene, "scene.json");

        Assert.Equal(
            [(2, "missing asset 'nowhere.png'"), (3, "unknown field 'sped'"), (3, "unknown component type 'NoSuchThing'"),
             (4, "missing template 'missing.json'"), (4, "no object at '/Nobody'"), (5, "does not take 2 argument(s)")],
            problems.Select(p => (p.Line, Cut(p.Problem))).OrderBy(p => p.Line).ToList());
        var a = world.FindByPath("/A")!.GetComponent<LoaderProbe>()!;
        // The missing picture costs only its own field; speed on the same component is still set.
        Assert.Equal(3f, a.speed);
        var c = world.FindByPath("/C")!.GetComponent<LoaderProbe>()!;
        Assert.Single(c.onDone.Bound); // the entry that binds stays
        Assert.Equal(4, sources.Of(c.SceneObject)!.Value.Line);
        Assert.Equal("$.objects[0].components[0].speed", sources.Of(a, "speed")!.Value.JsonPath);

        // Cuts a message down to its known part so that the test does not depend on the rest of
        // the wording. An unknown message is returned whole and so shows up in the failed
        // comparison.
        static string Cut(string problem)
        {
            foreach (var known in (string[])["missing asset 'nowhere.png'", "unknown field 'sped'", "unknown component type 'NoSuchThing'", "missing template 'missing.json'", "no object at '/Nobody'", "does not take 2 argument(s)"])
                if (problem.Contains(known, StringComparison.Ordinal)) return known;
            return problem;
        }
    }

    [Fact]
    public void WithoutACollector_TheFirstFaultRefusesTheFileWhole()
    {
        var world = NewWorld();
        Assert.Throws<SceneFileException>(() => new SceneLoader(world).LoadText(Scene, "scene.json"));
        Assert.Empty(world.Objects);
    }
}
