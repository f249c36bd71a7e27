namespace Tavro.Engine.Platform;

/// <summary>One line of the engine's log, with the object it concerns when one was given.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context);
