/*
 * Steps a world with two scripted sources and checks that their held keys are combined, so a
 * source that does not hold a key cannot release it for the other.
 */
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Input;

public sealed class InputSourcesTests
{
    [Fact]
    public void A_key_is_held_when_any_source_holds_it()
    {
        // Regression: a keyboard polled after a script released every key the script held.
        var world = new World();
        var script = new ScriptedInput();
        var keyboard = new ScriptedInput();
        world.Input.AddSource(script);
        world.Input.AddSource(keyboard);
        script.Hold(Key.W);
        keyboard.Hold(Key.A);
        world.Step(1 / 60f);
        Assert.True(world.Input.IsHeld(Key.W));
        Assert.True(world.Input.IsHeld(Key.A));
        Assert.True(world.Input.WasPressed(Key.W));

        // Only W leaves the combined set; A stays held through a second step, which must not count
        // as a new press.
        script.Release(Key.W);
        world.Step(1 / 60f);
        Assert.False(world.Input.IsHeld(Key.W));
        Assert.True(world.Input.WasReleased(Key.W));
        Assert.True(world.Input.IsHeld(Key.A));
        Assert.False(world.Input.WasPressed(Key.A), "still held is not pressed again");
    }
}
