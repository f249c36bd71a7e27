/*
 * Steps a world at 60 frames a second and counts how often a TimedEvent has run.
 */
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Scene;

public sealed class TimedEventTests
{
    [Theory]
    // delay, repeat, seconds run, expected runs
    [InlineData(1f, 0f, 0.9f, 0)]
    [InlineData(1f, 0f, 1.05f, 1)]
    [InlineData(1f, 0f, 5f, 1)]
    [InlineData(0.5f, 1f, 2.6f, 3)]
    public void Runs_after_its_delay_and_repeats_when_asked(float delay, float repeat, float seconds, int runs)
    {
        var world = new World();
        var timer = world.CreateObject("T").AddComponent<TimedEvent>();
        timer.Delay = delay;
        timer.RepeatEvery = repeat;
        int calls = 0;
        timer.OnElapsed.AddListener(() => calls++);
        // Rounded, because a bare cast would lose a frame if the product fell just below a whole
        // number. The last row runs 156 frames, with runs due at 0.5, 1.5 and 2.5 seconds.
        for (int i = 0; i < (int)System.Math.Round(seconds * 60); i++) world.Step(1 / 60f);
        Assert.True(runs == calls, $"calls {calls} at t={world.Time.TimeSinceStart} frames={world.Time.FrameCount}");
        Assert.Equal(runs, timer.Runs);
    }

    [Fact]
    public void Deactivating_stops_the_count_and_enabling_starts_it_again()
    {
        var world = new World();
        var o = world.CreateObject("T");
        var timer = o.AddComponent<TimedEvent>();
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        o.SetActive(false);
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        Assert.Equal(0, timer.Runs);
        o.SetActive(true);
        // With the first 30 frames this makes 80 enabled ones, yet no run: the count began again
        // from zero. The run comes within 65 frames of reactivation.
        for (int i = 0; i < 50; i++) world.Step(1 / 60f);
        Assert.Equal(0, timer.Runs);
        for (int i = 0; i < 15; i++) world.Step(1 / 60f);
        Assert.Equal(1, timer.Runs);
    }
}
