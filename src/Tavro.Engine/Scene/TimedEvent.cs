namespace Tavro.Engine.Scene;

/// <summary>Runs an event list a number of seconds after it is enabled, and again every interval when repeating.</summary>
public sealed class TimedEvent : Behaviour
{
    /// <summary>Seconds from being enabled to the first run; the count starts again each time it is enabled.</summary>
    [Minimum(0)]
    public float Delay { get; set; } = 1f;

    /// <summary>Seconds between runs after the first; zero or less runs once.</summary>
    [Minimum(0)]
    public float RepeatEvery { get; set; }

    public TimedEvent() => OnElapsed = new EventList(this);

    public EventList OnElapsed { get; }

    [RuntimeState]
    public int Runs { get; private set; }

    protected internal override void OnEnable() => StartRoutine(Count());

    // Checked each frame rather than fixed when the count starts, so values set right after adding the component count.
    private IEnumerator<Routines.Wait?> Count()
    {
        double from = World.Time.TimeSinceStart;
        while (World.Time.TimeSinceStart - from < Delay) yield return Routines.Wait.OneFrame;
        while (true)
        {
            Runs++;
            OnElapsed.Invoke();
            if (RepeatEvery <= 0) yield break;
            from = World.Time.TimeSinceStart;
            while (World.Time.TimeSinceStart - from < RepeatEvery) yield return Routines.Wait.OneFrame;
        }
    }
}
