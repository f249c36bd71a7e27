/*
 * Builds several hosts on threads released together and compares the first number the test draws
 * from each world's random source: distinct without a seed, equal with one.
 */
using Tavro.Viewer.App;

namespace Tavro.Viewer.Tests.App;

/// <summary>The random part of a session identifier, as sessions started together draw it.</summary>
public sealed class SeedTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tavro-seed-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private int[] DrawTogether(int sessions, int? seed)
    {
        // No thread passes the barrier until all have reached it, so the hosts are built as close
        // together as the scheduler allows.
        var start = new Barrier(sessions);
        var draws = new int[sessions];
        var threads = Enumerable.Range(0, sessions).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            using var host = new AppHost(new AppOptions { Seed = seed, EchoLog = false, DataPath = Path.Combine(dir, $"data{i}") }, TextWriter.Null);
            // The range of the session identifier's random part.
            draws[i] = host.World.Random.Range(100000, 999999);
        })).ToList();
        threads.ForEach(t => t.Start());
        // Each thread writes only its own slot, so no lock is needed; joining them all makes the
        // array complete before it is returned.
        threads.ForEach(t => t.Join());
        return draws;
    }

    [Fact]
    public void Twelve_sessions_started_at_once_draw_twelve_identifiers()
    {
        Assert.Equal(12, DrawTogether(12, seed: null).Distinct().Count());
    }

    [Fact]
    public void A_seed_repeats_the_draws()
    {
        Assert.Single(DrawTogether(3, seed: 42).Distinct());
    }
}
