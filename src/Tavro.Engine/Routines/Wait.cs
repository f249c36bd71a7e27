namespace Tavro.Engine.Routines;

/// <summary>What a routine waits for before the frame loop resumes it.</summary>
public abstract class Wait
{
    /// <summary>Resume in the next frame (yielding null does the same).</summary>
    public static readonly Wait OneFrame = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume once the operation (a web request, say) has completed.</summary>
    public static Wait For(IPendingOperation operation) => new OperationWait(operation ?? throw new ArgumentNullException(nameof(operation)));

    /// <summary>Called once when the routine yields this wait.</summary>
    internal virtual void Begin(RoutineClock clock) { }

    internal abstract bool IsOver(RoutineClock clock, long yieldedAtFrame, double yieldedAtTime);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(RoutineClock clock, long frame, double time) => clock.Frame > frame;
    }

    private sealed class SecondsWait(float seconds) : Wait
    {
        // Time adds up float frame steps in a double; without some slack a wait of 0.3 s at 0.1 s steps
        // would miss its frame by a few billionths of a second and resume one frame late.
        private const double Slack = 1e-6;

        internal override bool IsOver(RoutineClock clock, long frame, double time) => clock.Frame > frame && clock.Time >= time + seconds - Slack;
    }

    private sealed class OperationWait(IPendingOperation operation) : Wait
    {
        internal override bool IsOver(RoutineClock clock, long frame, double time) => operation.IsDone;
    }
}

/// <summary>Something that completes later, on the main thread.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>Frame counter and time that waits are measured against.</summary>
internal readonly record struct RoutineClock(long Frame, double Time);
