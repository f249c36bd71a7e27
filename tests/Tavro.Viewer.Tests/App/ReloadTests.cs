/*
 * Checks that reloading a scene file is all or nothing. A host loads a scene, the test overwrites
 * the file on disk, and ReloadScene either returns the reason for refusing and leaves the world's
 * objects as they were, or swaps them.
 */
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class ReloadTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-reload-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_bad_edit_keeps_the_running_scene_and_a_good_one_replaces_it()
    {
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, """{ "objects": [ { "name": "Old" }, { "name": "Kept", "keepAcrossLoads": true } ] }""");
        using var host = new AppHost(new AppOptions { Edit = true, EchoLog = false, DataPath = Path.Combine(dir, "data") }, TextWriter.Null);
        host.LoadScene(scene);

        // The file is valid JSON and fails only at the component type, so finding /New afterwards
        // would mean a failed load had left objects behind.
        File.WriteAllText(scene, """{ "objects": [ { "name": "New", "components": [ { "type": "Nope" } ] } ] }""");
        var refused = host.ReloadScene();
        Assert.StartsWith("Not reloaded: ", refused);
        Assert.Contains("unknown component type 'Nope'", refused);
        Assert.NotNull(host.World.FindByPath("/Old"));
        Assert.Null(host.World.FindByPath("/New"));

        File.WriteAllText(scene, """{ "objects": [ { "name": "New" } ] }""");
        Assert.Equal("Reloaded scene.json", host.ReloadScene());
        Assert.Null(host.World.FindByPath("/Old"));
        Assert.NotNull(host.World.FindByPath("/New"));
        // The last file no longer names Kept, so it can only have survived from the first load
        // through keepAcrossLoads.
        Assert.NotNull(host.World.FindByPath("/Kept"));
        // Neither the scratch world nor the app's stays current once the reload is over.
        Assert.Null(Tavro.Engine.Scene.World.Current);
    }
}
