namespace Tavro.Engine.Platform;

/// <summary>
/// The engine's log: every entry is kept (tests and dumps read them) and handed to the sinks. Entries may come from
/// more than one thread (the scene loads beside the window's set-up); each is counted, kept and sunk whole, in order.
/// </summary>
public sealed class Log
{
    private readonly Lock writing = new();
    private readonly List<LogEntry> entries = new();
    private readonly List<Action<LogEntry>> sinks = new();

    public IReadOnlyList<LogEntry> Entries => entries;

    public int Warnings { get; private set; }

    public int Errors { get; private set; }

    /// <summary>Keep at most this many entries in memory; the sinks still see all.</summary>
    public int Capacity { get; set; } = 100_000;

    public void AddSink(Action<LogEntry> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (writing) sinks.Add(sink);
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception e, object? context = null) =>
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{(context is null ? "" : $" (in {context})")}", context);

    public void Write(LogLevel level, string message, object? context)
    {
        ArgumentNullException.ThrowIfNull(message);
        var entry = new LogEntry(level, message, context);
        lock (writing)
        {
            if (level == LogLevel.Warning) Warnings++;
            if (level == LogLevel.Error) Errors++;
            if (entries.Count < Capacity) entries.Add(entry);
            foreach (var sink in sinks) sink(entry);
        }
    }

    /// <summary>Whether an entry with exactly this message was written.</summary>
    public bool Contains(string message, LogLevel? level = null) =>
        entries.Any(e => e.Message == message && (level is null || e.Level == level));
}
