/*
 * Listens to the runtime's own events, adds a fixed amount to a type's total for each allocation
 * sample, and ranks the totals on request.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Tavro.Benchmarks.FrameRate;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type, to find what a frame allocates.</summary>
public sealed class AllocationTypes : EventListener
{
    /// <summary>
    /// Initialised before the base constructor runs, which can already enable events; concurrent
    /// because events may arrive on several threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCAllocationTick_V4" || e.Payload is null) return;
        int at = e.PayloadNames!.IndexOf("TypeName");
        var type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        // Totals are estimates: three samples read as 300,000 bytes.
        bytes.AddOrUpdate(type, 100_000, (_, v) => v + 100_000);
    }

    public IEnumerable<(string Type, long Bytes)> Top(int n) => bytes.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value));
}
