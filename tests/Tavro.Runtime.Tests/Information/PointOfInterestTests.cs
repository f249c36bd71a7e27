/*
 * Checks points of interest, which swap a marker for a text panel as the visitor comes near,
 * together with the interactable template where it behaves alike, and the billboard that turns to
 * the camera. A test puts a template some way along z from a visitor at the origin, moves one of
 * the two, steps a frame so that the behaviours can react, and reads which children of the Canvas
 * are shown. PointAt builds the common scene, while tests that need a parent, another template or
 * no canvas write their own.
 */
using System.Numerics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Runtime.Tests.Information;

public sealed class PointOfInterestTests
{
    private const string Root = "/Point Of Interest";

    /// <summary>
    /// The extra fields are pasted straight after the type, so a non-empty string must begin with a
    /// comma. In this kind of literal single braces are JSON text and double braces insert a value.
    /// </summary>
    private static InfoScene PointAt(float z, string fields = "", bool withPlayer = true) => new(
        $$"""{ "template": "templates/point-of-interest.json", "position": [0, 0, {{z}}], "components": [ { "type": "TAVROPointOfInterest" {{fields}} } ] }""",
        withPlayer);

    [Theory]
    [InlineData(9.99f, 10f, true)]
    [InlineData(10f, 10f, true)]      // exactly at the distance counts as near
    [InlineData(10.01f, 10f, false)]
    [InlineData(2.5f, 2f, false)]
    [InlineData(2f, 2f, true)]
    public void The_panel_shows_within_visibleDistance_and_the_marker_beyond_it(float distance, float visibleDistance, bool near)
    {
        var s = PointAt(distance, $", \"visibleDistance\": {visibleDistance}");
        s.Step(2);

        // The marker and the panel parts are opposites: at 10.01 with a limit of 10 only the
        // marker shows, at 10 only the panel.
        Assert.Equal(!near, s.Shown($"{Root}/Canvas/Point"));
        Assert.Equal(near, s.Shown($"{Root}/Canvas/Background"));
        Assert.Equal(near, s.Shown($"{Root}/Canvas/Title"));
        Assert.Equal(near, s.Shown($"{Root}/Canvas/Text"));
    }

    [Fact]
    public void Walking_up_opens_the_panel_and_walking_away_shows_the_marker_again()
    {
        var s = PointAt(12, ", \"visibleDistance\": 4");
        s.Step();
        Assert.True(s.Shown($"{Root}/Canvas/Point"));
        // The distance is now 12 - 9 = 3, inside the limit of 4; the later move to z = 2 makes it
        // 10 again.
        s.PlacePlayer(new Vector3(0, 0, 9));
        s.Step();
        Assert.False(s.Shown($"{Root}/Canvas/Point"));
        Assert.True(s.Shown($"{Root}/Canvas/Background"));
        s.PlacePlayer(new Vector3(0, 0, 2));
        s.Step();
        Assert.True(s.Shown($"{Root}/Canvas/Point"));
        Assert.False(s.Shown($"{Root}/Canvas/Background"));
    }

    /// <summary>
    /// Runs the same trip for several ways of moving the point, since a position remembered from
    /// the start, or refreshed only when the point's own transform changes, would pass some cases
    /// and fail others.
    /// </summary>
    [Theory]
    [InlineData("point-of-interest", "Point Of Interest", "own")]
    [InlineData("point-of-interest", "Point Of Interest", "parent")]
    [InlineData("point-of-interest", "Point Of Interest", "new parent")]
    [InlineData("point-of-interest", "Point Of Interest", "while disabled")]
    [InlineData("interactable", "Interactable", "parent")]
    [InlineData("interactable", "Interactable", "while disabled")]
    public void A_point_that_is_carried_measures_from_where_it_is_now(string template, string name, string how)
    {
        // The visitor stands at the origin; the point starts 20 m away under a cart, and is brought to 2 m and back.
        var s = new InfoScene($$"""
            { "name": "Cart", "children": [ { "template": "templates/{{template}}.json", "position": [0, 0, 20], "components": [ { "type": "TAVRO{{name.Replace(" ", "")}}", "visibleDistance": 4 } ] } ] },
            { "name": "Dock", "position": [0, 0, -18] }
            """);
        var point = s.Object($"/Cart/{name}");
        var cart = s.Object("/Cart").Transform;
        // Finds the behaviour by the prefix of its type name, so that one test body serves both
        // templates.
        var behaviour = (Behaviour)point.Components.Single(c => c.GetType().Name.StartsWith("TAVRO"));
        string marker = $"{point.Path}/Canvas/Point";
        s.Step(2);
        Assert.True(s.Shown(marker));

        void Bring(float z)
        {
            switch (how)
            {
                case "own": point.Transform.Position = new Vector3(0, 0, z); break;
                // The point keeps its local z of 20, so moving the cart to z - 20 brings the point
                // to z: a cart at -18 gives 2.
                case "parent": cart.Position = new Vector3(0, 0, z - 20); break;
                case "new parent":
                    // Without keepWorldPose the local z of 20 is kept, so under the dock at -18
                    // the point lands at 2, and back under the cart at 0 it returns to 20.
                    point.Transform.SetParent(z < 10 ? s.Object("/Dock").Transform : cart, keepWorldPose: false);
                    // The path includes the parent, so the marker must be looked up under its new
                    // path.
                    marker = $"{point.Path}/Canvas/Point";
                    break;
                case "while disabled":
                    // The move and a whole frame pass while the behaviour is off, so once enabled
                    // it has to measure afresh and not rely on having seen the move.
                    behaviour.Enabled = false;
                    point.Transform.Position = new Vector3(0, 0, z);
                    s.Step();
                    behaviour.Enabled = true;
                    break;
            }
        }

        Bring(2);
        s.Step();
        Assert.False(s.Shown(marker), $"brought to {point.Transform.Position} ({how}): the panel shows");
        Bring(20);
        s.Step();
        Assert.True(s.Shown(marker), $"taken back to {point.Transform.Position} ({how}): the marker shows");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(350, false)]
    [InlineData(351, true)]
    [InlineData(1000, true)]
    public void The_description_is_cut_after_350_code_units_with_three_full_stops(int length, bool cut)
    {
        // The letters run through the alphabet in turn, so a cut in the wrong place changes the
        // text and not only its length.
        var description = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var s = PointAt(20, $", \"title\": \"Clocks\", \"description\": \"{description}\"");
        s.Step();

        var shown = s.Get<TextLabel>($"{Root}/Canvas/Text").Text;
        Assert.Equal(cut ? description[..350] + "..." : description, shown);
        // The three full stops come on top of the 350 kept, so a text of 351 is shown as 353,
        // longer than it was.
        Assert.Equal(cut ? 353 : length, shown.Length);
        Assert.Equal("Clocks", s.Get<TextLabel>($"{Root}/Canvas/Title").Text);
    }

    [Fact]
    public void The_marker_pulses_by_five_percent_on_the_shared_clock_and_holds_its_scale_while_hidden()
    {
        var s = PointAt(20, ", \"visibleDistance\": 4");
        var marker = s.Object($"{Root}/Canvas/Point").Transform;
        var authored = marker.LocalScale;
        // The pulse is a function of the world's time alone. One cycle takes pi seconds, about 189
        // frames, so the 200 frames below meet both the highest and the lowest scale.
        float Expected(double t) => 1f + 0.05f * (float)Math.Sin(2 * t);

        var seen = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            s.Step();
            Assert.Equal(authored.X * Expected(s.World.Time.TimeSinceStart), marker.LocalScale.X, 3);
            // Both axes keep the same ratio to their authored size, so the pulse does not distort
            // the marker.
            Assert.Equal(marker.LocalScale.X / authored.X, marker.LocalScale.Y / authored.Y, 5);
            seen.Add(marker.LocalScale.X / authored.X);
        }
        Assert.InRange(seen.Max(), 1.049f, 1.0501f);
        Assert.InRange(seen.Min(), 0.9499f, 0.951f);

        var before = marker.LocalScale;
        // The visitor is now 2 m away, which hides the marker; from then on its scale must not be
        // written at all, hence the exact comparison.
        s.PlacePlayer(new Vector3(0, 0, 18));
        s.Step(30);
        Assert.Equal(before, marker.LocalScale);

        s.PlacePlayer(Vector3.Zero);
        s.Step();
        // On its return the marker takes the scale for the current time and does not resume where
        // it stopped, so the hidden frames count too.
        Assert.Equal(authored.X * Expected(s.World.Time.TimeSinceStart), marker.LocalScale.X, 3);
    }

    [Fact]
    public void Without_a_player_at_start_the_point_keeps_its_authored_state_even_once_one_arrives()
    {
        var s = PointAt(1, withPlayer: false);
        s.Step();
        // The player is looked for at start only, so an object that gets the tag later changes
        // nothing.
        var late = s.World.CreateObject("Late Player");
        late.Tag = "Player";
        s.Step(5);

        Assert.True(s.Shown($"{Root}/Canvas/Point"), "authored: the marker shows");
        Assert.True(s.Shown($"{Root}/Canvas/Background"), "authored: the panel shows too; nothing switches it");
        // An untouched scale shows that the pulse does not run either; after six frames it would
        // already have grown by about one percent.
        Assert.Equal(new Vector3(34), s.Object($"{Root}/Canvas/Point").Transform.LocalScale);
    }

    [Fact]
    public void A_point_without_its_Canvas_runs_and_is_named_once_in_a_warning()
    {
        var s = new InfoScene("""{ "name": "Bare Point", "components": [ { "type": "TAVROPointOfInterest" } ] }""");
        // Several frames are run so that a warning repeated in each of them would be caught.
        s.Step(3);

        var warnings = s.World.Log.Entries.Where(e => e.Level == Tavro.Engine.Platform.LogLevel.Warning).Select(e => e.Message).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("'/Bare Point'", warning);
        Assert.Contains("\"Canvas\"", warning);
        Assert.Equal(0, s.World.Log.Errors);
    }

    [Fact]
    public void A_billboard_turns_its_face_to_the_camera_and_finds_a_camera_that_comes_later()
    {
        var s = new InfoScene("""{ "name": "Label", "position": [2, 1.5, 6], "components": [ { "type": "TAVROBillboard" } ] }""", withPlayer: false);
        var label = s.Object("/Label").Transform;
        s.Step(2);
        // With no camera in the world the label keeps its rotation and nothing fails.
        Assert.Equal(Quaternion.Identity, label.Rotation);

        var camera = s.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(-1, 3, 0);
        camera.AddComponent<Camera>().IsMain = true;
        s.Step();
        Assert.Equal(Quaternion.Identity, label.Rotation); // found this frame, used from the next
        s.Step();

        // The forward axis points from the camera through the label, not back at the camera. The
        // offset here is (3, -1.5, 6), so the label has to both turn and tilt.
        var away = Vector3.Normalize(label.Position - camera.Transform.Position);
        // A dot product of 0.9999 allows an error of roughly 0.8 degrees.
        Assert.True(Vector3.Dot(label.Forward, away) > 0.9999f, $"forward {label.Forward} points away from the camera along {away}");
        Assert.True(Math.Abs(Vector3.Dot(label.Right, Vector3.UnitY)) < 1e-4f, "no roll: right stays level");
        Assert.True(label.Up.Y > 0, "up stays up");
    }

    [Theory]
    [InlineData("point-of-interest", "/Point Of Interest", "TAVROPointOfInterest")]
    [InlineData("interactable", "/Interactable", "TAVROInteractable")]
    public void The_panel_picture_changes_only_when_what_it_shows_changes_not_while_the_marker_pulses(string template, string root, string type)
    {
        var s = new InfoScene($$"""{ "template": "templates/{{template}}.json", "position": [0, 0, 20], "components": [ { "type": "{{type}}", "visibleDistance": 4 } ] }""");
        var canvas = s.Get<Canvas>(root + "/Canvas");
        s.Step(2);
        // The version is read only after the scene has settled for two frames, so that the first
        // drawing is not taken for a change.
        int far = canvas.Version;
        s.Step(60);
        Assert.Equal(far, canvas.Version); // a second of pulsing: the marker is not part of the picture
        s.PlacePlayer(new Vector3(0, 0, 17));
        s.Step();
        int near = canvas.Version;
        Assert.True(near > far, "opening the panel redraws it");
        s.Step(60);
        Assert.Equal(near, canvas.Version);
        // The object has just one of these two components, and the null check skips the other, so
        // each case refreshes its own texts.
        s.Object(root).GetComponent<TAVROPointOfInterest>()?.UpdateTexts();
        s.Object(root).GetComponent<TAVROInteractable>()?.UpdateTexts();
        Assert.Equal(near, canvas.Version); // the same texts again: nothing to redraw
    }
}
