/*
 * Feeds the scene loader input it must refuse: numbers out of range, a component that throws,
 * control characters in a key, special files, and templates that nest too deep or multiply. Write
 * puts files into a temporary directory, and Refused saves a text as scene.json, loads it and
 * returns the SceneFileException. The tests then check its problem text and often its position,
 * and several also check that the shared world is still empty, since a refused scene must leave no
 * objects behind.
 */
using Tavro.Engine.Platform;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.Tests.Platform;

namespace Tavro.Engine.Tests.Serialization;

/// <summary>A component whose setter fails the way a bug in a component would: not with an argument error.</summary>
public sealed class FaultyProbe : Behaviour
{
    /// <summary>
    /// Reading works and gives 0; only setting throws, so the fault arises when the loader applies
    /// the value from the scene.
    /// </summary>
    public float Level
    {
        get => 0;
        set => throw new NullReferenceException("the level has no meter");
    }
}

/// <summary>Hostile and careless scene files: each is refused with its file, line and path, never a crash, hang or runaway.</summary>
public sealed class SceneLimitsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-limits-").FullName;
    private readonly World world = new(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A loader passed in must be built on the world field, because callers check that world for
    /// leftovers. Without one, a default loader is made.
    /// </summary>
    private SceneFileException Refused(string text, SceneLoader? loader = null) =>
        Assert.Throws<SceneFileException>(() => (loader ?? new SceneLoader(world)).LoadFile(Write("scene.json", text)));

    /// <summary>
    /// 1e39 fits a double but not a float, whose largest value is about 3.4e38. 1e30 does fit a
    /// float yet exceeds the tighter limit of 1000000 for vector elements, which also stops -3e6.
    /// 1e400 is beyond even a double and must still be reported at its own element.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", 1, "$.objects[0].position[0]", "1E+39 is beyond the range of a 32-bit number (about ±3.4e38)")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "speed": -1e39 } ] } ] }""", 1, "$.objects[0].components[0].speed", "-1E+39 is beyond the range of a 32-bit number")]
    [InlineData("""{ "objects": [ { "name": "A", "scale": [1, 1e30, 1] } ] }""", 1, "$.objects[0].scale[1]", "1E+30 is beyond the limit of ±1000000 for a vector")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "offset": [0, -3e6, 0] } ] } ] }""", 1, "$.objects[0].components[0].offset[1]", "-3E+06 is beyond the limit of ±1000000 for a vector")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1e400, 0, 0] } ] }""", 1, "$.objects[0].position[0]", "")]
    public void Numbers_beyond_range_are_refused_with_file_line_and_path(string text, int line, string path, string problem)
    {
        var e = Refused(text);

        Assert.Equal((line, path), (e.Line, e.JsonPath));
        // The message begins with file, line and JSON path, in that order, each followed by a
        // colon.
        Assert.StartsWith(Path.Combine(dir, "scene.json") + ":" + line + ": " + path + ": ", e.Message);
        Assert.Contains(problem, e.Problem);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void A_fault_inside_a_component_while_building_is_a_scene_error_and_nothing_is_loaded()
    {
        // A is valid and comes before the faulty B, so an empty world shows that objects already
        // read are not kept. The setter's NullReferenceException must arrive wrapped as a scene
        // error with the path of the field.
        var e = Refused("""{ "objects": [ { "name": "A" }, { "name": "B", "components": [ { "type": "FaultyProbe", "Level": 1 } ] } ] }""");

        Assert.Equal("FaultyProbe.Level could not take the value (NullReferenceException: the level has no meter)", e.Problem);
        Assert.Equal("$.objects[1].components[0].Level", e.JsonPath);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void Keys_and_values_echoed_in_a_message_are_escaped()
    {
        // The key holds an escape character and, once decoded, a line break. Printed raw, they
        // could control a terminal or make one message look like two, so they must appear as
        // visible codes.
        var e = Refused("{ \"objects\": [ { \"name\": \"A\", \"\u001b[2J\\nforged\": 1 } ] }");

        Assert.Contains("unknown key '\\u001B[2J\\u000Aforged'", e.Message);
        // Tests the whole message, not just the key, and prints it if the check fails.
        Assert.False(PrintableText.NeedsEscaping(e.Message), e.Message);
    }

    [Fact]
    public void Special_files_as_scene_or_template_are_refused_without_waiting()
    {
        // FIFOs and /dev/zero are not available on every system, so elsewhere the test returns
        // early and passes.
        if (!OperatingSystem.IsLinux()) return;
        string fifo = RegularFileTests.MakeFifo(dir);

        // Opening a FIFO to read normally waits for a writer, and /dev/zero never ends. The kind
        // of file must therefore be checked before reading, or this test would hang.
        var asScene = Assert.Throws<SceneFileException>(() => new SceneLoader(world).LoadFile(fifo));
        var asTemplate = Refused($$"""{ "objects": [ { "template": "{{fifo}}" } ] }""");
        var zero = Refused("""{ "objects": [ { "template": "/dev/zero" } ] }""");

        Assert.Equal($"{fifo}:0: $: cannot read the file: {fifo}: a scene file must be a regular file, not a FIFO.", asScene.Message);
        Assert.EndsWith("a template file must be a regular file, not a FIFO.", asTemplate.Problem);
        Assert.Equal("cannot read the file: /dev/zero: a template file must be a regular file, not a device.", zero.Problem);
    }

    [Fact]
    public void Templates_nested_beyond_the_depth_limit_are_refused_where_the_last_is_used()
    {
        // Each file uses the one before it and the scene uses the last, which makes a chain five
        // files longer than the limit. Deriving the count from MaxTemplateDepth keeps the test
        // valid if the limit changes.
        int count = SceneLoader.MaxTemplateDepth + 5;
        Write("t0.json", """{ "objects": [ { "name": "Leaf" } ] }""");
        for (int i = 1; i < count; i++) Write($"t{i}.json", $$"""{ "objects": [ { "template": "t{{i - 1}}.json" } ] }""");

        var e = Refused($$"""{ "objects": [ { "template": "t{{count - 1}}.json" } ] }""");

        Assert.Equal($"templates nest deeper than the limit of {SceneLoader.MaxTemplateDepth} levels of template depth", e.Problem);
        Assert.Equal("$.objects[0].template", e.JsonPath);
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void Templates_that_multiply_are_refused_at_the_object_limit()
    {
        // Nine small files, each using the one before ten times: 10^8 objects.
        Write("m0.json", """{ "objects": [ { "name": "Leaf" } ] }""");
        for (int i = 1; i <= 8; i++)
            Write($"m{i}.json", "{ \"objects\": [ " + string.Join(", ", Enumerable.Repeat($"{{ \"template\": \"m{i - 1}.json\" }}", 10)) + " ] }");
        // The low limit makes the refusal come early. The count has to be checked during
        // expansion, as building all the objects first would exhaust time and memory.
        var loader = new SceneLoader(world) { MaxObjects = 5000 };

        var e = Refused("""{ "objects": [ { "template": "m8.json" } ] }""", loader);

        Assert.Contains("the scene expands to more than 5000 objects, the limit of objects a scene may expand to", e.Problem);
        // The error names the innermost template, where the limit was reached, not the scene file
        // that started the load.
        Assert.EndsWith("m0.json", e.File);
        Assert.Empty(world.Objects);
    }
}
