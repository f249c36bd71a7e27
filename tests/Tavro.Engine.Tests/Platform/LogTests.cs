using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Platform;

public sealed class LogTests
{
    // The scene loads on its own thread while the window's set-up logs too: no entry may be lost, miscounted or torn.
    [Fact]
    public void Entries_written_from_many_threads_at_once_are_all_kept_counted_and_sunk()
    {
        const int Threads = 8, PerThread = 5000;
        var log = new Log();
        int sunk = 0;
        var perSink = new List<LogEntry>();
        log.AddSink(e => { sunk++; perSink.Add(e); });
        using var go = new Barrier(Threads);
        var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                if (i % 2 == 0) log.Warning($"{t}:{i}");
                else log.Info($"{t}:{i}");
            }
        })).ToList();
        writers.ForEach(w => w.Start());
        writers.ForEach(w => w.Join());

        Assert.Equal(Threads * PerThread, log.Entries.Count);
        Assert.Equal(Threads * PerThread / 2, log.Warnings);
        Assert.Equal(Threads * PerThread, sunk);
        Assert.Equal(log.Entries, perSink); // the sinks saw them in the order they were kept
        for (int t = 0; t < Threads; t++)
        {
            // Each thread's own entries keep their order.
            var mine = log.Entries.Where(e => e.Message.StartsWith($"{t}:", StringComparison.Ordinal)).Select(e => int.Parse(e.Message.AsSpan(e.Message.IndexOf(':') + 1)));
            Assert.Equal(Enumerable.Range(0, PerThread), mine);
        }
    }
}
