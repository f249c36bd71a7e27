/*
 * Checks that a behaviour's creation moment can reach objects standing later in the same scene
 * file, whether it scans for canvases or looks them up by name, path or tag. Each test writes its
 * scene as JSON into a temporary folder, loads it and examines the world. LookupProbe stores what
 * it finds during OnCreate, because the same lookups made after loading would succeed whatever the
 * order of creation.
 */
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Startup;

/// <summary>A scene file comes into the world whole: every creation moment sees every object of the file.</summary>
public sealed class WholeSceneLoadTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-whole-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_start_up_object_reaches_canvases_before_beside_and_after_it_active_or_not()
    {
        File.WriteAllText(Path.Combine(dir, "sign.json"), """
            { "objects": [ { "name": "Sign", "children": [ { "name": "Face", "components": [ { "type": "Canvas" } ] } ] } ] }
            """);
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, """
            { "objects": [
              { "name": "Before", "components": [ { "type": "Canvas" } ] },
              { "name": "Before Off", "active": false, "components": [ { "type": "Canvas" } ] },
              { "name": "Startup", "components": [ { "type": "Canvas" }, { "type": "TAVROXRBootstrap" } ],
                "children": [ { "name": "Beside", "components": [ { "type": "Canvas" } ] } ] },
              { "name": "After", "children": [
                  { "name": "Deep Off", "active": false, "children": [ { "name": "Panel", "components": [ { "type": "Canvas" } ] } ] } ] },
              { "template": "sign.json" },
              { "name": "Last Off", "active": false, "components": [ { "type": "Canvas" }, { "type": "TrackedDeviceRaycaster" } ] }
            ] }
            """);

        var world = TestWorlds.Load(scene);

        var canvases = world.FindAll<Canvas>(includeInactive: true);
        // The seven are Before, Before Off, Startup, Beside, Panel, Face from the template, and
        // Last Off. The count matters because the check below would also pass on an empty list.
        Assert.Equal(7, canvases.Count);
        // Last Off brings its own raycaster in the file, so exactly one also means that it was not
        // given a second.
        Assert.All(canvases, c => Assert.Single(c.SceneObject.GetComponents<TrackedDeviceRaycaster>()));
    }

    [Fact]
    public void A_creation_moment_finds_objects_of_later_roots_by_name_and_path()
    {
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, """
            { "objects": [
              { "name": "First", "components": [ { "type": "LookupProbe" } ] },
              { "name": "Second", "tag": "Marked", "children": [ { "name": "Child" } ] }
            ] }
            """);
        var world = TestWorlds.Create();
        // The probe is defined in this test assembly, so its type must be registered before the
        // loader meets its name in the file.
        world.Components.Register(typeof(LookupProbe).Assembly);
        new SceneLoader(world).LoadFile(scene);

        var probe = world.FindFirst<LookupProbe>()!;
        Assert.Equal(["/Second", "/Second/Child", "/Second"], probe.Seen);
        Assert.Same(world, probe.CurrentAtCreate);
        // The world is current while creation moments run, as the probe saw, and no longer once
        // loading has ended.
        Assert.Null(World.Current);
    }
}

/// <summary>Looks up later objects of its scene at creation, as start-up behaviours do.</summary>
public sealed class LookupProbe : Behaviour
{
    /// <summary>
    /// A failed lookup is stored as null, so the remaining entries keep their places and the
    /// comparison shows which lookup failed.
    /// </summary>
    public List<string?> Seen { get; } = new();

    public World? CurrentAtCreate { get; private set; }

    protected internal override void OnCreate()
    {
        CurrentAtCreate = World.Current;
        // Name, path, then tag: the test expects the results in this order.
        Seen.Add(World.Find("Second")?.Path);
        Seen.Add(World.FindByPath("/Second/Child")?.Path);
        Seen.Add(World.FindWithTag("Marked")?.Path);
    }
}
