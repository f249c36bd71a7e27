/*
 * Tests a backend wrapper that holds back video requests until Release is called. Make puts a
 * HeldMediaBackend around a deterministic backend and gives the wrapper to the world, so the inner
 * backend's Opened list shows what got through and in which order. Players are told things before
 * or after the release, and the world is then stepped so that they become prepared.
 */
using Tavro.Engine.Media;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Media;

/// <summary>Videos held back until the window's first frame: nothing opens before the release, all of it after.</summary>
public sealed class HeldMediaBackendTests
{
    private static (World World, HeldMediaBackend Held, DeterministicVideoBackend Backend) Make()
    {
        var backend = new DeterministicVideoBackend { DefaultInfo = new VideoInfo(640, 480, 25, 8) };
        var held = new HeldMediaBackend(backend);
        return (new World(new WorldOptions { Media = held }), held, backend);
    }

    private static VideoPlayer Player(World world, string name)
    {
        var player = new VideoPlayer { Source = VideoSource.Url, Url = $"http://127.0.0.1:9/{name}.mp4" };
        world.CreateObject(name).AddComponent(player);
        return player;
    }

    [Fact]
    public void Held_players_open_in_order_on_release_with_what_they_were_told_and_a_stopped_one_not_at_all()
    {
        var (world, held, backend) = Make();
        var first = Player(world, "first");
        var second = Player(world, "second");
        var stopped = Player(world, "stopped");
        first.IsLooping = true;
        first.Time = 3;
        first.Play();
        second.Prepare();
        stopped.Play();
        // Stopping before the release withdraws the waiting request, so this address must be
        // missing from Opened later.
        stopped.Stop();
        for (int i = 0; i < 5; i++) world.Step(1f / 60f);

        Assert.Empty(backend.Opened);
        // While held, a player reports that it is preparing, just as with a slow source.
        Assert.True(first.IsPreparing && !first.IsPrepared && !first.IsPlaying);

        held.Release();
        // Release lets the requests through, but the players are checked as prepared only after a
        // frame has run.
        world.Step(1f / 60f);

        Assert.Equal(["http://127.0.0.1:9/first.mp4", "http://127.0.0.1:9/second.mp4"], backend.Opened.Select(r => r.Location));
        Assert.True(first.IsPrepared && first.IsPlaying, "prepared, and playing as asked before the release");
        Assert.True(second.IsPrepared && !second.IsPlaying);
        Assert.Equal((640u, 480u), (first.Width, first.Height));
        for (int i = 0; i < 6 * 60; i++) world.Step(1f / 60f);
        Assert.True(first.IsPlaying, "looping as set before the release: past the 8 s end it plays on");
        // 3 + 6 = 9 s, less the 8 s length, gives about 1 s; without looping it would rest at 8.
        Assert.InRange(first.Time, 0.5, 2.5); // from 3 s, six seconds on, wrapped at 8
    }

    [Fact]
    public void After_the_release_players_open_at_once_and_a_second_release_changes_nothing()
    {
        var (world, held, backend) = Make();
        held.Release();
        held.Release();
        var player = Player(world, "late");
        player.Play();

        Assert.True(held.IsReleased);
        // Checked before any step: the request passes through inside Play, and only the prepared
        // state waits for a frame.
        Assert.Single(backend.Opened);
        world.Step(1f / 60f);
        Assert.True(player.IsPlaying);
    }
}
