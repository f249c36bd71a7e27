/*
 * Checks the scene's fall limit: a player below it is returned to its start and PlayerReturned is
 * raised, and without a limit, or above it, nothing happens. Make loads a scene with a player and
 * a floor, subscribes to the event and steps once, so the tests move a player that has already
 * lived through a frame at its start.
 */
using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;

namespace Tavro.Engine.Tests.Scene;

public sealed class FallLimitTests
{
    /// <summary>
    /// The settings text is spliced in front of "objects", so it must be empty or end with a comma.
    /// </summary>
    private static (World World, SceneObject Player, List<SceneObject> Returned) Make(string settings)
    {
        var world = new World(new WorldOptions());
        new SceneLoader(world).LoadText($$"""
            { {{settings}} "objects": [ { "name": "Body", "tag": "Player", "position": [2, 1, -5], "components": [ { "type": "CharacterMover" } ] },
                                        { "name": "Floor", "position": [0, -0.5, 0], "scale": [20, 1, 20], "components": [ { "type": "BoxCollider" } ] } ] }
            """, "falls.json");
        var returned = new List<SceneObject>();
        world.Falls.PlayerReturned += returned.Add;
        world.Step(1 / 60f);
        return (world, world.FindByPath("/Body")!, returned);
    }

    [Fact]
    public void A_player_below_the_scene_fall_limit_is_put_back_at_its_start_once_and_told()
    {
        var (world, player, returned) = Make("\"fallLimit\": -20,");

        // Half a metre under the limit, and well outside the floor, which reaches only 10 m from
        // the origin.
        player.Transform.Position = new Vector3(40, -20.5f, 40);
        world.Step(1 / 60f);

        Assert.Equal(new Vector3(2, 1, -5), player.Transform.Position);
        Assert.Equal([player], returned);
        Assert.Contains(world.Log.Entries, e => e.Message == "/Body fell below the fall limit (-20 m) and is back at its start.");
        Assert.True(player.GetComponent<Tavro.Engine.Physics.CharacterMover>()!.Enabled, "the mover is on again");
        world.Step(1 / 60f);
        Assert.Single(returned);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"fallLimit\": -1e6,")]
    public void Without_a_limit_or_above_it_the_player_falls_on(string settings)
    {
        var (world, player, returned) = Make(settings);

        player.Transform.Position = new Vector3(40, -1000, 40);
        world.Step(1 / 60f);

        // The player may sink further during the step, so only a rough height is checked; a return
        // would have put it at about y 1.
        Assert.True(player.Transform.Position.Y < -999);
        Assert.Empty(returned);
    }

    [Fact]
    public void A_fall_limit_that_is_not_a_number_is_refused_with_file_and_line()
    {
        var e = Assert.Throws<SceneFileException>(() => new SceneLoader(new World(new WorldOptions())).LoadText("""{ "fallLimit": "low", "objects": [] }""", "falls.json"));
        Assert.Equal("falls.json:1: $.fallLimit: expected a number, found a text", e.Message);
    }
}
