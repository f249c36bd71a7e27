namespace Tavro.Engine.Platform;

/// <summary>The local date and time; injected so tests can fix it.</summary>
public interface IClock
{
    DateTime LocalNow { get; }
}

/// <summary>The machine's local clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that says what it is told.</summary>
public sealed class FixedClock(DateTime now) : IClock
{
    public DateTime LocalNow { get; set; } = now;
}
