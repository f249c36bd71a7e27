/*
 * Checks the trigger zone: which bodies count as the visitor, when onEnter, onExit and
 * onEnterAndKeyPress run, and what IsPlayerInside says at that moment. The nested Zone builds the
 * scene, hooks a listener to each event that writes a line into Calls, and runs a first frame.
 * Tests then move bodies with Walk or MoveTo, press keys or VR controls, step, and compare Calls,
 * so both the number and the order of events are checked.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Tests.Information;

public sealed class TriggerZoneTests
{
    /// <summary>A zone 3 m wide and 1 m deep centred at z = 5, and what its three event lists saw.</summary>
    private sealed class Zone
    {
        public readonly InfoScene Scene;
        public readonly TAVROTrigger Trigger;
        public readonly List<string> Calls = new();

        public Zone(string fields = "")
        {
            // The other body waits at x = -8, well outside the zone, so it must be brought in with
            // MoveTo; Walk changes only z and would take it past.
            Scene = new InfoScene($$"""
                { "name": "Other", "tag": "Visitor", "position": [-8, 0, 0], "components": [ { "type": "CharacterMover", "Radius": 0.3 } ] },
                { "template": "templates/trigger-zone.json", "position": [0, 0, 5], "components": [ { "type": "TAVROTrigger" {{fields}} } ] }
                """);
            Trigger = Scene.Get<TAVROTrigger>("/Trigger Zone");
            // The flag is read inside the listener, so the recorded text proves that it was set
            // before the event ran.
            Trigger.onEnter.AddListener(() => Calls.Add($"enter inside={Trigger.IsPlayerInside()}"));
            Trigger.onExit.AddListener(() => Calls.Add($"exit inside={Trigger.IsPlayerInside()}"));
            Trigger.onEnterAndKeyPress.AddListener(() => Calls.Add("press"));
            Scene.Step();
        }

        /// <summary>Walks the collider's object to z (a sweep: triggers do not block) and steps a frame.</summary>
        public void Walk(string path, float z)
        {
            var mover = Scene.Get<CharacterMover>(path);
            mover.Move(new Vector3(0, 0, z - mover.Transform.Position.Z));
            Scene.Step();
        }

        public void MoveTo(string path, float x, float z)
        {
            var mover = Scene.Get<CharacterMover>(path);
            var p = mover.Transform.Position;
            mover.Move(new Vector3(x - p.X, 0, z - p.Z));
            Scene.Step();
        }
    }

    [Fact]
    public void The_visitor_entering_and_leaving_runs_onEnter_and_onExit_with_the_flag_already_set()
    {
        var z = new Zone();
        // The zone reaches from z = 4.5 to 5.5, so a body at 2 is still outside.
        z.Walk("/Body", 2);
        Assert.Empty(z.Calls);
        z.Walk("/Body", 5);
        Assert.True(z.Trigger.IsPlayerInside());
        z.Walk("/Body", 9);
        Assert.Equal(["enter inside=True", "exit inside=False"], z.Calls);
        Assert.False(z.Trigger.IsPlayerInside());
    }

    [Fact]
    public void A_collider_with_another_tag_sets_nothing_and_runs_nothing()
    {
        var z = new Zone();
        z.MoveTo("/Other", 0, 5);
        // Confirms that the body really reached the zone; otherwise an empty list of calls would
        // prove nothing.
        Assert.Equal(5f, z.Scene.Object("/Other").Transform.Position.Z, 2);
        // The key is pressed while only the body with the wrong tag is inside, so it must not
        // count.
        z.Scene.Keys.Press(Key.E);
        z.Scene.Step();
        z.MoveTo("/Other", 0, 9);
        Assert.Empty(z.Calls);
        Assert.False(z.Trigger.IsPlayerInside());
    }

    [Fact]
    public void With_playerTag_set_to_another_tag_only_that_tag_counts()
    {
        var z = new Zone(", \"playerTag\": \"Visitor\"");
        // The usual visitor enters first and must leave no record, so the single entry expected
        // comes from the other body.
        z.Walk("/Body", 5);
        z.MoveTo("/Other", 0.5f, 5);
        Assert.Equal(["enter inside=True"], z.Calls);
    }

    [Theory]
    [InlineData("key", 1)]
    [InlineData("left", 1)]
    [InlineData("right", 1)]
    [InlineData("key+left", 1)]          // in the same frame: once
    [InlineData("key+left+right", 1)]
    [InlineData("other key", 0)]
    public void A_key_or_a_VR_trigger_pressed_inside_runs_onEnterAndKeyPress_once(string what, int presses)
    {
        var z = new Zone();
        z.Walk("/Body", 5);
        // The text "other key" also contains "key", so it is excluded here; without that the case
        // would press E as well and expect the wrong count.
        if (what.Contains("key") && what != "other key") z.Scene.Keys.Press(Key.E);
        if (what == "other key") z.Scene.Keys.Press(Key.F);
        if (what.Contains("left")) z.Scene.Keys.SetControl("vr.left.trigger", true);
        if (what.Contains("right")) z.Scene.Keys.SetControl("vr.right.trigger", true);
        z.Scene.Step(10); // the controls stay held: only the frame they went down counts
        Assert.Equal(presses, z.Calls.Count(c => c == "press"));
    }

    [Fact]
    public void A_key_held_from_outside_or_pressed_before_entering_runs_nothing()
    {
        var z = new Zone();
        // The key goes down while the body is outside and is still held as it enters. Holding is
        // not pressing, so the event needs a press that begins inside.
        z.Scene.Keys.Press(Key.E);
        z.Scene.Step();
        z.Scene.Keys.Hold(Key.E);
        z.Scene.Step();
        z.Walk("/Body", 5);
        z.Scene.Step(5);
        Assert.DoesNotContain("press", z.Calls);
    }

    [Fact]
    public void Without_a_key_or_trigger_actions_nothing_is_pressed()
    {
        // With no key and no trigger actions set, the inputs that work in the other tests must
        // have no effect, and their absence must not fail.
        var z = new Zone(", \"keyPress\": \"None\", \"leftTrigger\": null, \"rightTrigger\": null");
        z.Walk("/Body", 5);
        z.Scene.Keys.Press(Key.E);
        z.Scene.Keys.SetControl("vr.left.trigger", true);
        z.Scene.Step(3);
        Assert.DoesNotContain("press", z.Calls);
    }

    [Fact]
    public void The_flag_is_one_boolean_so_one_of_two_visitors_leaving_empties_the_zone()
    {
        var z = new Zone(", \"playerTag\": \"Visitor\"");
        z.Scene.Player.Tag = "Visitor";
        z.Walk("/Body", 5);
        z.MoveTo("/Other", 0.5f, 5);
        // The first body leaves while the second is still at z = 5. The flag holds no count of
        // visitors, so this one exit clears it.
        z.Walk("/Body", 9);
        Assert.Equal(["enter inside=True", "enter inside=True", "exit inside=False"], z.Calls);
        Assert.False(z.Trigger.IsPlayerInside());
    }

    [Fact]
    public void A_trigger_on_an_object_without_a_trigger_collider_is_named_in_a_warning()
    {
        // The object does have a collider, but not one marked as a trigger, and the warning must
        // name the object so that it can be found in the scene.
        var s = new InfoScene("""{ "name": "Door Zone", "components": [ { "type": "BoxCollider" }, { "type": "TAVROTrigger" } ] }""");
        s.Step();
        Assert.Single(s.World.Log.Entries, e => e.Level == Tavro.Engine.Platform.LogLevel.Warning && e.Message.Contains("'/Door Zone'") && e.Message.Contains("trigger collider"));
    }
}
