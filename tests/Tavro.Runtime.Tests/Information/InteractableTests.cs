/*
 * Checks how an interactable reacts to the player's distance, its key and clicks on its button,
 * and which reach markers the editor draws. InteractableAt places one at a given distance along Z
 * from the player, who stays at the origin, and wires its interaction to a lamp. Tests step the
 * world so the distance and the keys are evaluated, then read the canvas parts or the lamp. The
 * marker test builds its own world, because it needs one that is not playing.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Rendering;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Engine.Editor;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Information;

public sealed class InteractableTests
{
    /// <summary>
    /// The template's own object name, which applies because InteractableAt gives no name of its
    /// own.
    /// </summary>
    private const string Root = "/Interactable";

    /// <summary>An interactable at distance <paramref name="z"/> whose interaction switches a light, so each one shows.</summary>
    private static InfoScene InteractableAt(float z, string fields = "", bool withPlayer = true) => new(
        $$"""
        { "name": "Lamp", "components": [ { "type": "Light" } ] },
        { "template": "templates/interactable.json", "position": [0, 0, {{z}}],
          "components": [ { "type": "TAVROInteractable", "onInteract": [ { "target": "/Lamp", "component": "Light", "method": "Toggle" } ] {{fields}} } ] }
        """, withPlayer);

    /// <summary>
    /// The lamp starts on and each interaction toggles it, so this tells odd from even and is not a
    /// true count: two interactions read as 0 again.
    /// </summary>
    private static int Interactions(InfoScene s) => s.Get<Light>("/Lamp").Enabled ? 0 : 1;

    /// <summary>
    /// Both limits are inclusive, with default distances of 10 and 3. In the last row the player is
    /// within reach, but no key is chosen, so the prompt stays hidden.
    /// </summary>
    [Theory]
    //           distance key   point  panel  prompt alpha
    [InlineData(10.5f, "E",    true,  false, false, 0f)]
    [InlineData(10f,   "E",    false, true,  false, 0.2f)]  // exactly at visibleDistance: the panel
    [InlineData(3.01f, "E",    false, true,  false, 0.2f)]
    [InlineData(3f,    "E",    false, true,  true,  0.2f)]  // exactly at interactDistance: the prompt
    [InlineData(1f,    "None", false, true,  false, 0.2f)]
    public void Far_near_and_within_reach_each_show_their_parts(float distance, string key, bool point, bool panel, bool prompt, float alpha)
    {
        // The extra fields start with a comma because they are inserted straight after the
        // onInteract array.
        var s = InteractableAt(distance, $", \"interactionKey\": \"{key}\"");
        s.Step(2);

        Assert.Equal(point, s.Shown($"{Root}/Canvas/Point"));
        Assert.Equal(panel, s.Shown($"{Root}/Canvas/Background"));
        Assert.Equal(panel, s.Shown($"{Root}/Canvas/Title"));
        Assert.Equal(panel, s.Shown($"{Root}/Canvas/Text"));
        Assert.Equal(prompt, s.Shown($"{Root}/Canvas/KeyBackground"));
        Assert.True(s.Shown($"{Root}/Canvas/Button"), "the button is never hidden");
        var image = s.Get<Image>($"{Root}/Canvas/Button");
        // Only the alpha follows the distance; the red, green and blue checked next must keep
        // their authored values.
        Assert.Equal(alpha, image.Color.A);
        Assert.Equal((0xe8 / 255f, 0xb8 / 255f, 0x5c / 255f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Theory]
    [InlineData(2f, "E", Key.E, 1)]
    [InlineData(3f, "E", Key.E, 1)]
    [InlineData(3.2f, "E", Key.E, 0)]   // outside reach: nothing
    [InlineData(2f, "E", Key.F, 0)]     // another key
    [InlineData(2f, "Q", Key.Q, 1)]     // the letter of the chosen key
    [InlineData(2f, "None", Key.E, 0)]  // no key at all
    public void The_key_acts_only_within_reach(float distance, string key, Key pressed, int interactions)
    {
        var s = InteractableAt(distance, $", \"interactionKey\": \"{key}\"");
        s.Step();
        s.Press(pressed);
        // One more frame after the key press: if the press acted again, the lamp would toggle back
        // and the count would read 0.
        s.Step();
        Assert.Equal(interactions, Interactions(s));
    }

    [Fact]
    public void A_held_key_acts_once_on_the_frame_it_went_down()
    {
        var s = InteractableAt(2);
        s.Step();
        s.Keys.Hold(Key.E);
        // The even number matters: acting on all 30 frames would leave the lamp on and read as 0,
        // so 1 cannot come from a repeat on every frame.
        s.Step(30);
        Assert.Equal(1, Interactions(s));
    }

    [Fact]
    public void With_interactDistance_beyond_visibleDistance_the_key_works_while_the_panel_is_hidden()
    {
        // At 6 m the player is outside the visible distance of 4 but inside the interact distance
        // of 8. The key follows the second alone, while the prompt also needs the panel to be
        // visible.
        var s = InteractableAt(6, ", \"visibleDistance\": 4, \"interactDistance\": 8");
        s.Step();
        s.Press(Key.E);
        Assert.True(s.Shown($"{Root}/Canvas/Point"));
        Assert.False(s.Shown($"{Root}/Canvas/KeyBackground"));
        Assert.Equal(1, Interactions(s));
    }

    [Fact]
    public void A_click_on_the_far_transparent_button_acts_and_the_button_leaves_its_selected_look_a_frame_later()
    {
        // 30 m is beyond both distances, so the button is fully transparent, yet a click acts
        // because it does not depend on reach.
        var s = InteractableAt(30);
        var system = s.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        s.Step(2);
        var button = s.Get<Button>($"{Root}/Canvas/Button");
        Assert.Equal(0f, s.Get<Image>($"{Root}/Canvas/Button").Color.A);

        button.Click();
        Assert.Equal(1, Interactions(s));
        Assert.True(button.IsSelected);
        s.Step();
        Assert.False(button.IsSelected, "deselected one frame later");
        // Only the button's selected look is cleared; the event system still holds it as the
        // current selection.
        Assert.Same(button.SceneObject, system.CurrentSelection);
    }

    [Fact]
    public void Without_a_player_the_key_is_ignored_and_the_screen_unchanged_but_a_click_still_acts()
    {
        var s = InteractableAt(1, withPlayer: false);
        s.Step();
        s.Press(Key.E);
        Assert.Equal(0, Interactions(s));
        Assert.True(s.Shown($"{Root}/Canvas/Point"), "authored state kept");
        Assert.Equal(0xe8 / 255f, s.Get<Image>($"{Root}/Canvas/Button").Color.R);
        // The authored alpha is 1, neither the 0 of a far player nor the 0.2 of a near one, which
        // shows that nothing was updated.
        Assert.Equal(1f, s.Get<Image>($"{Root}/Canvas/Button").Color.A);

        s.Get<Button>($"{Root}/Canvas/Button").Click();
        Assert.Equal(1, Interactions(s));
    }

    [Theory]
    [InlineData("E", true, "E")]
    [InlineData("Z", true, "Z")]
    [InlineData("None", false, "E")] // hidden, its authored text left alone
    public void The_key_prompt_names_the_key_and_the_description_is_never_cut(string key, bool labelShown, string labelText)
    {
        var description = new string('x', 600);
        var s = InteractableAt(20, $", \"interactionKey\": \"{key}\", \"title\": \"Lamp\", \"description\": \"{description}\"");
        s.Step();

        // Shown reads the label's own flag, so the result holds at 20 m even though the
        // surrounding KeyBackground is hidden there.
        Assert.Equal(labelShown, s.Shown($"{Root}/Canvas/KeyBackground/Key"));
        Assert.Equal(labelText, s.Get<TextLabel>($"{Root}/Canvas/KeyBackground/Key").Text);
        Assert.Equal(description, s.Get<TextLabel>($"{Root}/Canvas/Text").Text);
        Assert.Equal("Lamp", s.Get<TextLabel>($"{Root}/Canvas/Title").Text);
    }

    [Fact]
    public void Every_letter_maps_to_the_key_of_the_same_name()
    {
        foreach (var k in Enum.GetValues<TAVROInteractionKey>())
        {
            // Enum.Parse throws if Key lacks a member of that name, so a letter without a matching
            // key fails here too.
            var expected = k == TAVROInteractionKey.None ? Key.None : Enum.Parse<Key>(k.ToString());
            Assert.Equal(expected, Tavro.Runtime.Information.InteractionKeys.ToKey(k));
        }
        // None plus 26 letters makes 27. The next check fixes Z at 26, so inserting a member
        // before it or reordering the letters so that Z moves fails the test.
        Assert.Equal(27, Enum.GetValues<TAVROInteractionKey>().Length);
        Assert.Equal(26, (int)TAVROInteractionKey.Z);
    }

    [Fact]
    public void An_interactable_without_its_Canvas_still_acts_on_its_key_and_is_named_in_a_warning()
    {
        var s = new InfoScene("""
            { "name": "Lamp", "components": [ { "type": "Light" } ] },
            { "name": "Bare", "position": [0, 0, 1], "components": [ { "type": "TAVROInteractable", "onInteract": [ { "target": "/Lamp", "component": "Light", "method": "Toggle" } ] } ] }
            """);
        s.Step();
        s.Press(Key.E);
        Assert.False(s.Get<Light>("/Lamp").Enabled);
        // Exactly one entry may name both the object and the missing child. Two frames have run by
        // now, so a warning repeated on each frame would fail.
        Assert.Single(s.World.Log.Entries, e => e.Message.Contains("'/Bare'") && e.Message.Contains("\"Canvas\""));
    }

    [Fact]
    public void Panel_click_through_the_mouse_ray_reaches_the_button()
    {
        // The panel faces the camera (billboard) and the button plate sits along its bottom edge.
        var s = InteractableAt(2.5f);
        s.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var camera = s.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, 0);
        camera.AddComponent<Camera>().IsMain = true;
        s.Step(3);
        var canvas = s.Get<Canvas>($"{Root}/Canvas");
        var buttonRect = s.Get<RectLayout>($"{Root}/Canvas/Button").Rect;
        // The button's centre is converted from canvas to world coordinates after the billboard
        // has turned, so the ray aims at where the plate really is.
        var target = canvas.CanvasToWorld(buttonRect.Center);

        var hit = UiRaycast.World<GraphicRaycaster>(s.World, new Ray(camera.Transform.Position, Vector3.Normalize(target - camera.Transform.Position)));
        Assert.NotNull(hit);
        Assert.Same(s.Get<Button>($"{Root}/Canvas/Button").SceneObject, hit!.Value.Graphic.SceneObject);
    }

    [Fact]
    public void Selected_in_the_editor_both_show_their_reach_as_wire_spheres()
    {
        var world = TestWorlds.Create(TestWorlds.Options() with { IsPlaying = false });
        // The scene's path lies in the demo folder so that "templates/..." resolves, as it does in
        // InfoScene.
        new SceneLoader(world).LoadText("""
            { "objects": [
              { "template": "templates/interactable.json", "position": [1, 2, 3], "components": [ { "type": "TAVROInteractable", "visibleDistance": 7, "interactDistance": 2 } ] },
              { "template": "templates/point-of-interest.json", "position": [4, 2, 3], "components": [ { "type": "TAVROPointOfInterest", "visibleDistance": 5 } ] } ] }
            """, Path.Combine(InfoScene.DemoFolder, "markers-test.json"));

        var interactable = world.FindByPath(Root)!;
        var point = world.FindByPath("/Point Of Interest")!;
        var forInteractable = world.DrawMarkers(selection: interactable, engineMarkers: false).Items.Where(m => m.Source == interactable).ToList();
        // Order matters in this comparison: the visible distance in green comes first, then the
        // interact distance in cyan.
        Assert.Equal([(MarkerKind.WireSphere, 7f, new Color(0, 1, 0, 1)), (MarkerKind.WireSphere, 2f, new Color(0, 1, 1, 1))],
            forInteractable.Select(m => (m.Kind, m.Radius, m.Color)));
        Assert.All(forInteractable, m => Assert.Equal(new Vector3(1, 2, 3), m.WorldA));

        var forPoint = world.DrawMarkers(selection: point, engineMarkers: false).Items.Where(m => m.Source == point).ToList();
        Assert.Equal([(MarkerKind.WireSphere, 5f, new Color(0, 1, 0, 1))], forPoint.Select(m => (m.Kind, m.Radius, m.Color)));
        // Markers belong to the selection, so with nothing selected neither object may draw any.
        Assert.DoesNotContain(world.DrawMarkers(selection: null, engineMarkers: false).Items, m => m.Source == point || m.Source == interactable);
    }
}
