/*
 * Plays recorded input scripts against the demo's climbing scene at a fixed 60 steps per second.
 * Walk loads the scene, runs the script to its end and returns the world with a flag for whether
 * the player climbed at any time; the tests then judge that flag and the final position.
 */
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>Replays the demo's walks in the climbing yard headless, as `tavro --headless --input` does.</summary>
public sealed class ClimbWalkTests
{
    private static (World World, bool EverClimbed) Walk(string script)
    {
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoFiles.Path("climb-test.json"));
        var player = new InputScriptPlayer(InputScript.Load(DemoFiles.Path(script)));
        world.Input.AddSource(player);
        var controller = world.FindWithTag("Player")!.GetComponent<TAVROAvatarPlayerController>()!;
        bool climbed = false;
        // The limit is 1800 frames, or 30 simulated seconds; a longer script leaves the loop
        // unfinished and fails the assertion below.
        for (int frame = 0; frame < 60 * 30 && !player.IsFinished; frame++)
        {
            world.Step(1f / 60f);
            // Collected over all frames, because a player who has reached the top is no longer
            // climbing when the walk ends.
            climbed |= controller.IsClimbing;
        }
        Assert.True(player.IsFinished, "the script plays to its end");
        Assert.Equal(0, world.Log.Warnings + world.Log.Errors);
        return (world, climbed);
    }

    [Fact]
    public void The_climb_walk_ends_on_top_of_the_climbing_wall()
    {
        var (world, climbed) = Walk("walks/climb.txt");
        Assert.True(climbed);
        var p = world.FindWithTag("Player")!.Transform.Position;
        // The wall's top is at y = 3 and spans z 4..12, x -3..3.
        Assert.InRange(p.Y, 2.99f, 3.1f);
        // Half a unit inside the wall's edges, so the player must stand clearly on top and not at
        // the rim.
        Assert.InRange(p.Z, 4.5f, 11.5f);
        Assert.InRange(p.X, -2.5f, 2.5f);
    }

    [Fact]
    public void The_same_walk_against_the_45_degree_ramp_does_not_climb()
    {
        var (world, climbed) = Walk("walks/ramp45.txt");
        Assert.False(climbed);
        var p = world.FindWithTag("Player")!.Transform.Position;
        // The height stays near zero, which shows that the player did not get up the ramp by
        // walking either.
        Assert.InRange(p.Y, -0.01f, 0.1f);
        Assert.InRange(p.X, -3.2f, -2f); // stopped at the ramp's foot (x = -3)
    }
}
