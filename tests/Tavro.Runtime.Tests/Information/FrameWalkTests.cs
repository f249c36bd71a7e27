using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Runtime.Information;

namespace Tavro.Runtime.Tests.Information;

/// <summary>The world's one walk over its points and interactables, and what changes under it.</summary>
public sealed class FrameWalkTests
{
    /// <summary>Puts the player at <see cref="To"/> in its update, as a rig's controller does.</summary>
    private sealed class Carrier : Behaviour
    {
        public Vector3 To;

        protected internal override void OnUpdate() => World.FindWithTag("Player")!.Transform.Position = To;
    }

    [Fact]
    public void Points_see_where_this_frames_updates_put_the_player_even_those_loaded_after_them()
    {
        var s = new InfoScene("""{ "template": "templates/point-of-interest.json", "position": [0, 0, 20], "components": [ { "type": "TAVROPointOfInterest", "visibleDistance": 4 } ] }""");
        var carrier = s.World.CreateObject("Rig").AddComponent<Carrier>();
        carrier.To = Vector3.Zero;
        s.Step(2);
        Assert.True(s.Shown("/Point Of Interest/Canvas/Point"));

        carrier.To = new Vector3(0, 0, 18);
        s.Step();

        Assert.False(s.Shown("/Point Of Interest/Canvas/Point"), "opened in the frame the player was brought near");
    }

    [Fact]
    public void An_interaction_that_switches_points_off_and_on_changes_the_walk_from_then_on()
    {
        // The player stands 2 m from the switch; "Other" is 6 m away with a reach of 4, and 70 idle points wait off.
        var crowd = string.Concat(Enumerable.Range(0, 70).Select(i =>
            $$""", { "template": "templates/point-of-interest.json", "name": "Idle {{i}}", "position": [{{40 + i}}, 0, 0] }"""));
        var s = new InfoScene($$"""
            { "template": "templates/interactable.json", "name": "Switch", "position": [0, 0, 2] },
            { "template": "templates/point-of-interest.json", "name": "Other", "position": [0, 0, 6], "components": [ { "type": "TAVROPointOfInterest", "visibleDistance": 4 } ] }
            {{crowd}}
            """);
        var idle = s.World.FindAll<TAVROPointOfInterest>().Where(p => p.SceneObject.Name.StartsWith("Idle")).ToList();
        var other = s.Object("/Other").GetComponent<TAVROPointOfInterest>()!;
        s.Step(2);
        foreach (var p in idle) p.Enabled = false;
        s.Step();
        Assert.Equal(2, InformationPoints.Of(s.World).Count);
        // Far from the idle points while they are off; their markers were shown before.
        foreach (var p in idle) p.SceneObject.Transform.Find("Canvas/Point")!.SceneObject.SetActive(false);

        s.Object("/Switch").GetComponent<TAVROInteractable>()!.onInteract.AddListener(() =>
        {
            other.Enabled = false;                       // later in the walk: not run this frame
            foreach (var p in idle) p.Enabled = true;    // joins (and outgrows the walk's room) for the next frame
        });
        s.PlacePlayer(new Vector3(0, 0, 3));             // within "Other"'s reach, had it run
        s.Press(Key.E);

        Assert.True(s.Shown("/Other/Canvas/Point"), "switched off before its turn: it kept the marker");
        Assert.All(idle, p => Assert.False(p.SceneObject.Transform.Find("Canvas/Point")!.SceneObject.ActiveSelf));
        Assert.Equal(0, s.World.Log.Errors);

        s.Step();
        Assert.True(s.Shown("/Other/Canvas/Point"), "off: it stays as it was");
        Assert.All(idle, p => Assert.True(p.SceneObject.Transform.Find("Canvas/Point")!.SceneObject.ActiveSelf, $"{p.SceneObject.Name} runs again"));
        Assert.Equal(71, InformationPoints.Of(s.World).Count);

        other.Enabled = true;
        s.Step();
        Assert.False(s.Shown("/Other/Canvas/Point"), "on again: it opens");
    }

    [Fact]
    public void A_destroyed_point_leaves_the_walk()
    {
        var s = new InfoScene("""
            { "template": "templates/point-of-interest.json", "name": "A", "position": [0, 0, 20] },
            { "template": "templates/interactable.json", "name": "B", "position": [0, 0, 30] }
            """);
        s.Step(2);
        Assert.Equal(2, InformationPoints.Of(s.World).Count);

        s.World.Destroy(s.Object("/A"));
        s.Step();
        s.World.Destroy(s.Object("/B").GetComponent<TAVROInteractable>()!);
        s.Step(2);

        Assert.Equal(0, InformationPoints.Of(s.World).Count);
        Assert.Equal(0, s.World.Log.Errors);
    }
}
