/*
 * Checks that reloading a scene in edit mode calls OnEdited on just the behaviours whose authored
 * values differ from before. Reload takes the old values, unloads the world, loads the changed
 * text and lets RunEdited compare the two. The world is kept between calls, so each reload is
 * measured against the one before it.
 */
using Tavro.Engine.Editor;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.Tests.Serialization;

namespace Tavro.Engine.Tests.Editor;

/// <summary>Counts its edit moments; the loader probe's many field kinds make the rest of the scene.</summary>
public sealed class EditCounter : Behaviour
{
    public float radius = 1f;
    public SceneObject? target;
    /// <summary>
    /// A reload builds new objects, so the count starts from 0 each time and shows the last reload
    /// alone.
    /// </summary>
    [RuntimeState] public int edits;

    protected internal override void OnEdited() => edits++;
}

public sealed class AuthorValuesTests
{
    private readonly World world = new(new WorldOptions { IsPlaying = false, Components = new ComponentCatalogue(typeof(EditCounter).Assembly) });

    /// <summary>
    /// The two objects named B differ in their target, so mixing them up when old and new are
    /// paired would show as an edit.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "A", "components": [ { "type": "EditCounter", "radius": RADIUS, "target": "/B" },
                                         { "type": "LoaderProbe", "speed": 2, "tint": "#ff0000", "items": ["/B"], "onDone": [ { "target": "/B", "method": "SetActive", "args": [true] } ] } ] },
          { "name": "B", "components": [ { "type": "EditCounter", "target": "/A" } ] },
          { "name": "B", "components": [ { "type": "EditCounter" } ] }
        ] }
        """;

    private string Reload(string radius, string? replace = null)
    {
        // Must come before Unload, while the old objects are still in the world.
        var before = AuthorValues.Take(world);
        world.Unload();
        var text = Scene.Replace("RADIUS", radius);
        if (replace is not null) text = text.Replace("\"speed\": 2", replace);
        new SceneLoader(world).LoadText(text, "scene.json");
        return string.Join(" ", before.RunEdited(world).Select(b => $"{b.SceneObject.Name}:{b.GetType().Name}"));
    }

    [Fact]
    public void AReloadThatChangesOneField_RunsTheEditMomentOfThatBehaviourOnly()
    {
        new SceneLoader(world).LoadText(Scene.Replace("RADIUS", "1"), "scene.json");

        Assert.Equal("", Reload("1"));       // fresh objects with the same values, references and calls are no edit
        Assert.Equal("A:EditCounter", Reload("3"));
        Assert.Equal(1, world.FindByPath("/A")!.GetComponent<EditCounter>()!.edits);
        Assert.Equal(0, world.FindByPath("/B")!.GetComponent<EditCounter>()!.edits);
        Assert.Contains("Edited: /A (EditCounter)", world.Log.Entries.Select(e => e.Message));
        // The radius stays at 3, as in the previous load, so speed is the only difference.
        Assert.Equal("A:LoaderProbe", Reload("3", "\"speed\": 5"));
    }
}
