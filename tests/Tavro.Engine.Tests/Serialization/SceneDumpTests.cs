/*
 * Checks what SceneDump writes for a world and which targets it refuses. The first test dumps to a
 * stream and reads the JSON back, the second writes a real file holding values that JSON numbers
 * cannot express, and the third aims at a device and a folder. Each test builds its own world;
 * files go into a temporary directory whose listing also shows whether anything was left behind.
 */
using System.Text.Json;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Serialization;

public sealed class SceneDumpTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-dump-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Plain_records_are_written_as_their_fields_and_references_still_as_paths()
    {
        var world = new World(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "B" }, { "name": "A", "components": [ { "type": "LoaderProbe", "target": "/B",
                "views": [ { "name": "front", "offset": [1, 2, 3] }, { "name": "side", "Weight": 0.5 } ],
                "view": { "name": "top" } } ] } ] }
            """);
        new SceneLoader(world).LoadFile(scene);
        // Set from code after loading. The two nested records show that the dump follows a record
        // inside a record until it meets null.
        world.FindFirst<LoaderProbe>()!.record = new ProbeRecord("outer", new ProbeRecord("inner", null));

        using var dump = new MemoryStream();
        SceneDump.Write(world, dump);
        var fields = JsonDocument.Parse(dump.ToArray()).RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == "/A").GetProperty("components")[0].GetProperty("fields");

        var views = fields.GetProperty("views");
        Assert.Equal(2, views.GetArrayLength());
        Assert.Equal("front", views[0].GetProperty("name").GetString());
        Assert.Equal([1.0, 2.0, 3.0], views[0].GetProperty("offset").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(0.5, views[1].GetProperty("Weight").GetDouble());
        Assert.Equal("top", fields.GetProperty("view").GetProperty("name").GetString());
        Assert.Equal("inner", fields.GetProperty("record").GetProperty("Next").GetProperty("Label").GetString());
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("record").GetProperty("Next").GetProperty("Next").ValueKind);
        // The target is an object in the world, so it is written as its path, while views, view
        // and record are written out in full.
        Assert.Equal("/B", fields.GetProperty("target").GetString());
        // A field that was not set still appears in the dump, as null.
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("clip").ValueKind);
    }

    [Fact]
    public void Non_finite_numbers_are_written_as_named_texts_and_the_file_leaves_no_temporary_behind()
    {
        var world = new World(new WorldOptions { Components = new ComponentCatalogue(typeof(LoaderProbe).Assembly) });
        var o = world.CreateObject("Lost");
        // JSON has no number form for these three values, so they are expected as the strings
        // "NaN", "Infinity" and "-Infinity".
        o.Transform.LocalPosition = new System.Numerics.Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity);
        var probe = o.AddComponent<LoaderProbe>();
        probe.speed = float.NaN;
        // One infinite and one ordinary element show that the choice between text and number is
        // made for each element, not for the whole array.
        probe.weights = [float.PositiveInfinity, 1];
        string path = Path.Combine(dir, "d.json");

        SceneDump.WriteFile(world, path);

        var lost = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("objects")[0];
        Assert.Equal(["NaN", "Infinity", "-Infinity"], lost.GetProperty("localPosition").EnumerateArray().Select(e => e.GetString()));
        var fields = lost.GetProperty("components")[0].GetProperty("fields");
        Assert.Equal("NaN", fields.GetProperty("speed").GetString());
        Assert.Equal("Infinity", fields.GetProperty("weights")[0].GetString());
        Assert.Equal(1.0, fields.GetProperty("weights")[1].GetDouble());
        // The listing must hold the finished file alone; a temporary file left in the same
        // directory would appear here.
        Assert.Equal(["d.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_device_or_folder_as_target_is_refused_and_left_as_it_was()
    {
        var world = new World(new WorldOptions());
        // /dev/full exists on Linux, so this half is skipped on other systems; the folder check
        // below runs everywhere.
        if (OperatingSystem.IsLinux())
        {
            Assert.Throws<Tavro.Engine.Platform.FileRefusedException>(() => SceneDump.WriteFile(world, "/dev/full"));
            // Asked again after the refusal, to show that the device was not replaced by an
            // ordinary file.
            Assert.Equal("a device", Tavro.Engine.Platform.RegularFile.WhatElse("/dev/full"));
        }
        Assert.Throws<Tavro.Engine.Platform.FileRefusedException>(() => SceneDump.WriteFile(world, dir));
        // The refused folder is still there and nothing was written inside it.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
