/*
 * Checks that components of the same type on one object stay separate through loading, stepping,
 * dumping and template overrides. Load writes a scene into the temporary directory and loads it
 * into the world field, which the tests then step, dump or query. Files written beside the scene
 * can be used as templates by their bare name.
 */
using System.Text.Json;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

/// <summary>Several components of one type on one object are all kept: each works and each is dumped.</summary>
public sealed class DuplicateComponentTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-dupes-").FullName;
    private readonly World world = new(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Load(string text, string name = "scene.json")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        new SceneLoader(world).LoadFile(path);
    }

    [Fact]
    public void Ten_timers_on_one_object_each_fire_and_each_is_dumped()
    {
        // The delays run from 0.1 to 1.0, all different, so that each timer can be told from the
        // others after loading and in the dump.
        var timers = string.Join(", ", Enumerable.Range(1, 10).Select(i =>
            $$"""{ "type": "TimedEvent", "Delay": {{i / 10.0:0.0}}, "OnElapsed": [ { "target": "/Counter", "component": "LoaderProbe", "method": "Hit" } ] }"""));
        Load($$"""{ "objects": [ { "name": "Counter", "components": [ { "type": "LoaderProbe" } ] }, { "name": "Timers", "components": [ {{timers}} ] } ] }""");

        var placed = world.FindByPath("/Timers")!.GetComponents<TimedEvent>();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i / 10f), placed.Select(t => t.Delay));
        // 90 steps of 1/60 make 1.5 seconds, past the longest delay of 1.0. The 0.1 timer would
        // have time to fire again, so ten calls in total and one run each also show that no timer
        // repeats.
        for (int i = 0; i < 90; i++) world.Step(1 / 60f);
        Assert.Equal(10, world.FindFirst<LoaderProbe>()!.calls);
        Assert.All(placed, t => Assert.Equal(1, t.Runs));

        using var dump = new MemoryStream();
        SceneDump.Write(world, dump);
        var doc = JsonDocument.Parse(dump.ToArray());
        var dumped = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "/Timers")
            .GetProperty("components").EnumerateArray().ToList();
        Assert.Equal(10, dumped.Count);
        Assert.All(dumped, c => Assert.Equal("TimedEvent", c.GetProperty("type").GetString()));
        // Ten distinct delays prove that each timer was dumped with its own fields, not one of
        // them ten times.
        Assert.Equal(10, dumped.Select(c => c.GetProperty("fields").GetProperty("Delay").GetDouble()).Distinct().Count());
    }

    [Fact]
    public void Entries_override_a_templates_components_of_their_type_in_order_and_further_ones_are_added()
    {
        File.WriteAllText(Path.Combine(dir, "two.json"), """
            { "objects": [ { "name": "T", "components": [ { "type": "LoaderProbe", "label": "a" }, { "type": "LoaderProbe", "label": "b" } ] } ] }
            """);
        // The first two entries pair up with the template's two probes and set only speed, so
        // labels "a" and "b" remain. The third has no partner left and is added with label "c" and
        // the default speed of 1.
        Load("""
            { "objects": [ { "template": "two.json", "components": [
                { "type": "LoaderProbe", "speed": 5 }, { "type": "LoaderProbe", "speed": 6 }, { "type": "LoaderProbe", "label": "c" } ] } ] }
            """);
        // The scene entry gives no name, so the object keeps the template's name, T.
        var probes = world.FindByPath("/T")!.GetComponents<LoaderProbe>();
        Assert.Equal([("a", 5f), ("b", 6f), ("c", 1f)], probes.Select(p => (p.label, p.speed)));
    }
}
