/*
 * Exercises SceneLoader from text on disk to live objects. A test writes its JSON, and the
 * templates or pictures that the JSON names, into a temporary folder, loads scene.json into the
 * world field, then reads the result back by path or catches a SceneFileException. Supporting
 * files must be written before Load runs, because a missing template or asset makes the load fail.
 * LoaderProbe is the component that receives nearly all the values, so a new kind of field usually
 * needs a member there as well as a line of JSON here.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, each row of a theory
    /// included, so neither this folder nor the world below carries anything over from one case to
    /// the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-scene-").FullName;
    /// <summary>
    /// The catalogue is built from the assembly that holds LoaderProbe, which lets the JSON name
    /// that type as a component.
    /// </summary>
    private readonly World world = new(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });

    /// <summary>
    /// The recursive flag is required: the folder holds files and often subfolders, and a plain
    /// delete throws on a directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        // A name may contain a subfolder, as "templates/frame.json" does, and WriteAllText does
        // not create folders. CreateDirectory does nothing when the folder already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The scene always goes to scene.json in the root of the folder, so names such as "pics/a.png"
    /// are found beside it and the error tests can rely on that file name. Tests look objects up
    /// through the world instead of using the returned list.
    /// </summary>
    private IReadOnlyList<SceneObject> Load(string text) => new SceneLoader(world).LoadFile(Write("scene.json", text));

    /// <summary>
    /// One scene covers the whole range of conversions. A names "/B" although B comes later in the
    /// file, so references can only be resolved once all objects exist. A path with a leading slash
    /// starts at the scene root, a bare name such as "Child" is looked up from the object that owns
    /// the component, and "." is that object itself.
    /// </summary>
    [Fact]
    public void Values_of_every_kind_are_converted()
    {
        // The size is deliberately not square, so a reader that swapped width and height would
        // fail the (16, 9) check below.
        WritePng("pics/a.png", 16, 9);
        Load("""
            // comments and trailing commas are fine
            { "bindings": { "grab": "vr.right.grip" },
              "objects": [
              { "name": "A", "tag": "Probe", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "type": "LoaderProbe", "speed": 2.5, "count": 3, "flag": true, "label": "hi",
                  "offset": [1, 2, 3], "size": [4, 5], "tint": "#ff8000", "mode": "Fast",
                  "target": "/B", "targetTransform": "Child", "camera": "/B", "items": ["/B", "Child", "."],
                  "weights": [0.5, 1], "picture": "pics/a.png", "action": "grab", "turn": [0, 180, 0], }, ],
                "children": [ { "name": "Child" } ] },
              { "name": "B", "components": [ { "type": "Camera", "IsMain": true } ] },
            ] }
            """);
        var a = world.FindByPath("/A")!;
        var p = a.GetComponent<LoaderProbe>()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal("Probe", a.Tag);
        Assert.Equal((2.5f, 3, true, "hi"), (p.speed, p.count, p.flag, p.label));
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5)), (p.offset, p.size));
        // Each pair of hex digits is one channel divided by 255: ff gives 1, 80 is 128 and gives
        // 128/255, 00 gives 0. Alpha is not written and comes out as 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), p.tint);
        Assert.Equal(ProbeMode.Fast, p.mode);
        Assert.Same(world.FindByPath("/B"), p.target);
        Assert.Same(world.FindByPath("/A/Child")!.Transform, p.targetTransform);
        // The JSON gives only an object path; the type of the field decides what is stored, here
        // the Camera on that object and above it a Transform.
        Assert.Same(world.FindByPath("/B")!.GetComponent<Camera>(), p.camera);
        Assert.Equal(["B", "Child", "A"], p.items.Select(o => o.Name));
        Assert.Equal([0.5f, 1f], p.weights);
        Assert.Equal((16, 9), (p.picture!.Width, p.picture.Height));
        // The JSON value "grab" is a key into the scene's own "bindings" section, and the binding
        // it leads to is what gets compared.
        Assert.Equal("vr.right.grip", p.action!.Action!.Binding);
        // Three numbers written to a rotation field are read as Euler angles in degrees, so the
        // stored value is converted back before the comparison, with three decimals of tolerance
        // for rounding.
        Assert.Equal(180f, Rotations.ToEuler(p.turn).Y, 3);
        Assert.True(p.createdSawTarget, "values are set before the creation moment");
    }

    /// <summary>
    /// A field whose type is a plain class takes a JSON object in place, and a list of them takes
    /// an array of such objects. No "type" key is needed, since the field already fixes the class.
    /// </summary>
    [Fact]
    public void Plain_value_holders_are_written_inline()
    {
        Load("""
            { "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe",
                "views": [ { "name": "near", "offset": [0, 1, 2] }, { "name": "far", "Weight": 3 } ],
                "view": { "name": "one" } } ] } ] }
            """);
        var p = world.FindByPath("/A")!.GetComponent<LoaderProbe>()!;
        Assert.Equal(["near", "far"], p.views.Select(v => v.name));
        Assert.Equal(new Vector3(0, 1, 2), p.views[0].offset);
        // The first entry does not mention Weight, so 1 is the value a new holder starts with and
        // the loader must leave it alone; only the second is set, to 3.
        Assert.Equal((1f, 3f), (p.views[0].Weight, p.views[1].Weight));
        Assert.Equal("one", p.view!.name);
    }

    /// <summary>
    /// The four entries cover the forms a binding can take: a component method without arguments,
    /// one with arguments, a method of the object itself when "component" is left out, and a static
    /// "Class.Method" under "call".
    /// </summary>
    [Fact]
    public void Event_lists_bind_component_operations_object_operations_and_static_calls()
    {
        // The counter is static and outlives the test instance, so it is reset here to make the
        // final count of 2 come from this invocation alone.
        LoaderProbe.StaticCalls = 0;
        Load("""
            { "objects": [
              { "name": "A", "components": [ { "type": "LoaderProbe", "onDone": [
                  { "target": "/B", "component": "LoaderProbe", "method": "Hit" },
                  { "target": "/B", "component": "LoaderProbe", "method": "Add", "args": [5, "five"] },
                  { "target": "/C", "method": "SetActive", "args": [false] },
                  { "call": "LoaderProbe.Bump", "args": [2] } ] } ] },
              { "name": "B", "components": [ { "type": "LoaderProbe" } ] },
              { "name": "C" } ] }
            """);
        var a = world.FindByPath("/A")!.GetComponent<LoaderProbe>()!;
        var b = world.FindByPath("/B")!.GetComponent<LoaderProbe>()!;
        // This listener would add 100 to b.calls. It is removed again before Invoke, so the total
        // of 6 below also proves that code-added listeners went while the bindings from the file
        // stayed.
        a.onDone.AddListener(() => b.calls += 100);
        a.onDone.RemoveAllListeners();
        a.onDone.Invoke();
        // Hit accounts for 1 and Add for its argument 5, which makes 6; the label is Add's second
        // argument.
        Assert.Equal((6, "five"), (b.calls, b.label));
        Assert.False(world.FindByPath("/C")!.ActiveSelf);
        Assert.Equal(2, LoaderProbe.StaticCalls);
        Assert.Equal(4, a.onDone.Bound.Count);
    }

    /// <summary>
    /// The scene uses templates in four ways: with overrides, unchanged, as the value of a
    /// component field, and with two roots in one file.
    /// </summary>
    [Fact]
    public void Templates_take_overrides_and_multi_root_templates_become_a_group()
    {
        Write("templates/frame.json", """
            { "objects": [ { "name": "Frame", "scale": [2, 2, 2],
                "components": [ { "type": "LoaderProbe", "label": "template", "speed": 7, "target": "Inner" } ],
                "children": [ { "name": "Inner" } ] } ] }
            """);
        Write("templates/pair.json", """{ "objects": [ { "name": "Left" }, { "name": "Right" } ] }""");
        Load("""
            { "objects": [
              { "template": "templates/frame.json", "name": "Picture", "position": [1, 0, 0],
                "components": [ { "type": "LoaderProbe", "label": "override" } ], "children": [ { "name": "Extra" } ] },
              { "template": "templates/frame.json" },
              { "name": "Holder", "components": [ { "type": "LoaderProbe", "template": "templates/frame.json" } ] },
              { "template": "templates/pair.json", "name": "Pair" } ] }
            """);
        var picture = world.FindByPath("/Picture")!;
        var probe = picture.GetComponent<LoaderProbe>()!;
        // Overrides merge field by field: label is replaced while speed keeps the template's 7.
        // The component entry is matched to the template's LoaderProbe by type, which is why the
        // Assert.Single below finds one probe and not two.
        Assert.Equal(("override", 7f), (probe.label, probe.speed));
        Assert.Equal(new Vector3(2, 2, 2), picture.Transform.LocalScale);
        // "Inner" was written inside the template, yet it must resolve within this use of it,
        // under the new name Picture.
        Assert.Same(world.FindByPath("/Picture/Inner"), probe.target);
        Assert.NotNull(world.FindByPath("/Picture/Extra"));
        Assert.Single(picture.GetComponents<LoaderProbe>());
        // The second use gives no name and no overrides, so it keeps the name Frame and the
        // original label. The override on Picture must not leak into other uses of the same file.
        Assert.Equal("template", world.FindByPath("/Frame")!.GetComponent<LoaderProbe>()!.label);
        var prefab = world.FindByPath("/Holder")!.GetComponent<LoaderProbe>()!.template!;
        Assert.False(prefab.IsInWorld, "a template given as a value stays out of the scene until cloned");
        // A template with two roots cannot take the single name "Pair" directly, so an object of
        // that name is placed above them and both become its children.
        Assert.NotNull(world.FindByPath("/Pair/Left"));
        Assert.NotNull(world.FindByPath("/Pair/Right"));
    }

    /// <summary>
    /// The template holds one reference to its own child and one to an object of the surrounding
    /// scene, and cloning has to treat them differently.
    /// </summary>
    [Fact]
    public void A_clone_of_a_template_points_at_its_own_parts()
    {
        Write("t.json", """{ "objects": [ { "name": "T", "components": [ { "type": "LoaderProbe", "target": "Inner", "camera": "/Cam" } ], "children": [ { "name": "Inner" } ] } ] }""");
        Load("""{ "objects": [ { "name": "Cam", "components": [ { "type": "Camera" } ] }, { "name": "H", "components": [ { "type": "LoaderProbe", "template": "t.json" } ] } ] }""");
        var prefab = world.FindByPath("/H")!.GetComponent<LoaderProbe>()!.template!;
        var clone = world.Instantiate(prefab, new Vector3(5, 0, 0), Quaternion.Identity);
        var probe = clone.GetComponent<LoaderProbe>()!;
        // A reference to a part inside the template must be redirected to the matching part of the
        // clone. If it were copied as it is, every clone would act on the prefab's Inner.
        Assert.Same(clone.Transform.Find("Inner")!.SceneObject, probe.target);
        // The camera lies outside the template, so the clone keeps pointing at the one scene
        // object.
        Assert.Same(world.FindByPath("/Cam")!.GetComponent<Camera>(), probe.camera);
        Assert.True(probe.createdSawTarget);
        Assert.Equal(new Vector3(5, 0, 0), clone.Transform.Position);
    }

    public static TheoryData<string, int, string, string> BadFiles => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", 1, "$.objects[0].components[0].type", "unknown component type 'NoSuchThing'" },
        { "{ \"objects\": [\n  { \"name\": \"A\",\n    \"components\": [ { \"type\": \"LoaderProbe\", \"speed\": \"fast\" } ] } ] }", 3, "$.objects[0].components[0].speed", "expected a number, found a text" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "nope": 1 } ] } ] }""", 1, "$.objects[0].components[0].nope", "unknown field 'nope' on LoaderProbe" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "sped": 1 } ] } ] }""", 1, "$.objects[0].components[0].sped", "unknown field 'sped' on LoaderProbe (did you mean 'speed'?)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "Count": 1 } ] } ] }""", 1, "$.objects[0].components[0].Count", "(did you mean 'count'?)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderPrboe" } ] } ] }""", 1, "$.objects[0].components[0].type", "unknown component type 'LoaderPrboe' (did you mean LoaderProbe?)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "calls": 1 } ] } ] }""", 1, "$.objects[0].components[0].calls", "run-time state" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "offset": [1, 2] } ] } ] }""", 1, "$.objects[0].components[0].offset", "expected a list of 3 numbers, found a list of 2" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "count": 1.5 } ] } ] }""", 1, "$.objects[0].components[0].count", "expected a whole number" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "mode": "Medium" } ] } ] }""", 1, "$.objects[0].components[0].mode", "unknown ProbeMode 'Medium' (expected one of Off, Slow, Fast)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "tint": "#12" } ] } ] }""", 1, "$.objects[0].components[0].tint", "bad colour '#12'" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "target": "/Nowhere" } ] } ] }""", 1, "$.objects[0].components[0].target", "no object at '/Nowhere'" },
        { """{ "objects": [ { "name": "B" }, { "components": [ { "type": "LoaderProbe", "camera": "/B" } ] } ] }""", 1, "$.objects[1].components[0].camera", "the object at '/B' has no Camera" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "picture": "missing.png" } ] } ] }""", 1, "$.objects[0].components[0].picture", "missing asset 'missing.png'" },
        { """{ "objects": [ { "template": "nope.json" } ] }""", 1, "$.objects[0].template", "missing template 'nope.json'" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", 1, "$.objects[0].colour", "unknown key 'colour'" },
        { """{ "objects": [ { "components": [ { "speed": 1 } ] } ] }""", 1, "$.objects[0].components[0]", "a component needs a \"type\"" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "onDone": [ { "target": "/X", "method": "Hit" } ] } ] } ] }""", 1, "$.objects[0].components[0].onDone[0].target", "no object at '/X'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "onDone": [ { "target": "/A", "component": "LoaderProbe", "method": "Fly" } ] } ] } ] }""", 1, "$.objects[0].components[0].onDone[0].method", "LoaderProbe has no public operation 'Fly'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "LoaderProbe", "onDone": [ { "target": "/A", "component": "LoaderProbe", "method": "Add", "args": [1] } ] } ] } ] }""", 1, "$.objects[0].components[0].onDone[0].method", "does not take 1 argument(s)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "onDone": [ { "call": "Nobody.Call" } ] } ] } ] }""", 1, "$.objects[0].components[0].onDone[0].call", "unknown class 'Nobody'" },
        { "{ \"objects\": [\n { \"name\": \"A\" }\n { \"name\": \"B\" } ] }", 3, "$.objects", "expected ',' or ']'" },
        { "{ \"objects\": [ { \"name\": \"A\", \"name\": \"B\" } ] }", 1, "$.objects[0].name", "duplicate key 'name'" },
        // Past a few keys, members are looked up through a table: duplicates must still be caught, and paths still spelled out.
        { "{ \"objects\": [ { \"name\": \"A\" } ], " + string.Join(", ", Enumerable.Range(0, 12).Select(i => $"\"k{i}\": {i}")) + ", \"k3\": 0 }", 1, "$.k3", "duplicate key 'k3'" },
        { """{ "objects": [ {}, { "name": "A", "my key": 1 } ] }""", 1, "$.objects[1][\"my key\"]", "unknown key 'my key'" },
        { """[ { "name": "A" } ]""", 1, "$", "a scene file is an object" },
        { """{ "objects": [ { "components": [ { "type": "Camera", "Aspect": 2 } ] } ] }""", 1, "$.objects[0].components[0].Aspect", "run-time state" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "views": [ { "nmae": "x" } ] } ] } ] }""", 1, "$.objects[0].components[0].views[0].nmae", "unknown field 'nmae' on ProbeView (did you mean 'name'?)" },
        { """{ "objects": [ { "components": [ { "type": "LoaderProbe", "view": { "offset": 1 } } ] } ] }""", 1, "$.objects[0].components[0].view.offset", "expected a list of 3 numbers, found a number" },
        { """{ "objects": [ { "components": [ { "type": "MeshRenderer", "Mesh": "Blob" } ] } ] }""", 1, "$.objects[0].components[0].Mesh", "unknown mesh 'Blob'" },
        { """{ "objects": [ { "components": [ { "type": "MeshRenderer", "SharedMaterial": { "Colour": "#fff" } } ] } ] }""", 1, "$.objects[0].components[0].SharedMaterial.Colour", "unknown material property 'Colour'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_whole_with_file_line_and_path(string text, int line, string jsonPath, string problem)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(text));
        Assert.EndsWith("scene.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(jsonPath, e.JsonPath);
        // Contains is used because many rows hold just a fragment, such as "run-time state".
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"{e.File}:{line}: {jsonPath}: ", e.Message);
        // Refusal is all or nothing: even when earlier entries are valid, like object "B" in the
        // camera row, none of them may stay in the world.
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void A_template_that_includes_itself_is_refused()
    {
        // The loop lies wholly in loop.json; scene.json merely leads into it.
        Write("loop.json", """{ "objects": [ { "template": "loop.json" } ] }""");
        var e = Assert.Throws<SceneFileException>(() => Load("""{ "objects": [ { "template": "loop.json" } ] }"""));
        Assert.Contains("includes itself", e.Problem);
        // The error names the file that contains the offending reference, not the scene file that
        // was passed to the loader.
        Assert.EndsWith("loop.json", e.File);
    }

    /// <summary>
    /// Builds just enough of a picture for its size to be read. The 33 bytes are the 8-byte
    /// signature plus one IHDR chunk: 4 for length, 4 for type, 13 of data and 4 for the checksum.
    /// </summary>
    private void WritePng(string name, int width, int height)
    {
        // A PNG signature and IHDR are all the header reader needs.
        var bytes = new byte[33];
        // After the signature comes the chunk length 13 as a big-endian number and then the type,
        // 16 bytes in all, so the width starts at offset 16 and the height at 20.
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
