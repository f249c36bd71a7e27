/*
 * Replays input scripts in the demo museum scene and checks how each walk leaves the panels, the
 * lamp, the player and the toasts. Walk loads the scene, adds the script as an input source and
 * steps the world until the script ends; the tests then find objects by absolute path. Results
 * depend on the scene and the script together, so moving an object or editing a walk can break a
 * test without any code change.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Information;

/// <summary>The demo exhibition's information walks (scenes/demo/walks/info-*.txt), replayed headless as `tavro --headless --input` does.</summary>
public sealed class DemoWalkTests
{
    private static World Walk(string script)
    {
        var world = TestWorlds.Load(DemoFiles.Path("museum.json"));
        var player = new InputScriptPlayer(InputScript.Load(DemoFiles.Path("walks/" + script)));
        world.Input.AddSource(player);
        // At most 1800 frames, 30 simulated seconds, so a script that never finishes fails the
        // next assertion instead of hanging.
        for (int frame = 0; frame < 60 * 30 && !player.IsFinished; frame++) world.Step(1f / 60f);
        Assert.True(player.IsFinished, "the script plays to its end");
        // A single warning or error anywhere in the walk fails the test, even if the final state
        // is right.
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
        return world;
    }

    /// <summary>
    /// Reads the object's own flag only; an inactive parent does not count.
    /// </summary>
    private static bool Shown(World world, string path) => world.FindByPath(path)!.ActiveSelf;

    [Theory]
    [InlineData("info-point.txt", true)]
    [InlineData("info-point-away.txt", false)]
    public void Walking_up_to_the_hall_point_opens_its_panel_and_walking_away_brings_the_marker_back(string script, bool near)
    {
        var world = Walk(script);
        const string canvas = "/Information/Hall Point/Canvas";
        // Panel and marker must be exact opposites, so having both or neither shown fails.
        Assert.Equal(near, Shown(world, canvas + "/Background"));
        Assert.Equal(!near, Shown(world, canvas + "/Point"));
    }

    [Theory]
    [InlineData("info-lamp.txt", false)]     // pressed out of reach, then within it
    [InlineData("info-lamp-far.txt", true)]  // pressed out of reach only
    public void E_within_reach_of_the_lamp_switch_turns_the_hall_lamp_off_and_out_of_reach_does_nothing(string script, bool lampOn)
    {
        var world = Walk(script);
        Assert.Equal(lampOn, world.FindByPath("/Museum/Hall/Lamp")!.GetComponent<Light>()!.Enabled);
    }

    [Fact]
    public void Walking_onto_the_hall_pad_ends_the_walk_grounded_in_the_picture_gallery()
    {
        var world = Walk("info-teleport.txt");
        var body = world.FindWithTag("Player")!;
        var arrival = world.FindByPath("/Information/Arrivals/Picture Gallery")!.Transform.Position;
        Assert.InRange(Vector3.Distance(arrival, body.Transform.Position), 0f, 0.5f);
        Assert.True(body.GetComponent<CharacterMover>()!.IsGrounded);
    }

    [Fact]
    public void Walking_into_Gallery_1_shows_its_name_as_the_newest_toast()
    {
        var world = Walk("info-gallery1.txt");
        var host = world.FindByPath("/" + TAVRONotification.ObjectName)!.GetComponent<TAVRONotification>()!;
        // Index 0 holds the newest toast, which sits at the zero anchor position.
        var newest = host.Notifications[0];
        Assert.Equal("Gallery 1", newest.Transform.Find("Text")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(Vector2.Zero, newest.GetComponent<RectLayout>()!.AnchoredPosition);
    }
}
