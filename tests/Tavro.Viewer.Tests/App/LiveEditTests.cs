/*
 * Checks that reloading a changed scene file in edit mode runs the edit step only for the
 * component whose field changed. One scene text is written with three different radii, and the log
 * entries starting with "Edited: " show which components were treated as edited.
 */
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

public sealed class LiveEditTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-live-edit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// RADIUS is not valid JSON, so it must be replaced before the text is written. Door has the
    /// same component type but never changes, which makes it the control.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Lever", "components": [ { "type": "TAVROSpatialInteractableGizmo", "interactiveRadius": RADIUS } ] },
          { "name": "Door", "components": [ { "type": "TAVROSpatialInteractableGizmo" } ] }
        ] }
        """;

    [Fact]
    public void ALiveReload_RunsTheEditMoment_OfTheBehaviourWhoseFieldChanged_AndPlayOrStopIsNoEdit()
    {
        var scene = Path.Combine(dir, "scene.json");
        File.WriteAllText(scene, Scene.Replace("RADIUS", "5"));
        using var host = new AppHost(new AppOptions { Edit = true, EchoLog = false, DataPath = Path.Combine(dir, "data") }, TextWriter.Null);
        host.LoadScene(scene);

        File.WriteAllText(scene, Scene.Replace("RADIUS", "2.5"));
        Assert.Equal("Reloaded scene.json", host.ReloadScene());

        var edited = host.World.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Edited: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Edited: /Lever (TAVROSpatialInteractableGizmo)"], edited);
        // The new value must also have reached the component, not just the log.
        Assert.Equal(2.5f, host.World.FindByPath("/Lever")!.GetComponent<Tavro.Runtime.TAVROSpatialInteractableGizmo>()!.interactiveRadius);

        File.WriteAllText(scene, Scene.Replace("RADIUS", "1"));
        // The radius changes again, from 2.5 to 1, but this reload starts playing, so the log must
        // still hold exactly one edit entry.
        host.ReloadScene(playing: true);
        Assert.True(host.World.IsPlaying);
        Assert.Single(host.World.Log.Entries, e => e.Message.StartsWith("Edited: ", StringComparison.Ordinal));
    }
}
