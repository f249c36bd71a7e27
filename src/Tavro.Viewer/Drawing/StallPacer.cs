namespace Tavro.Viewer.Drawing;

/// <summary>
/// Spaces out work that stalls the frame it is done in (a shader program's first build), one piece a frame at most:
/// after a frame that did one and took d, longer than <see cref="LongFrame"/>, the next may come only once
/// <see cref="SpacingFactor"/> times d more has passed. With a warm shader cache a build costs a few milliseconds and
/// goes one a frame; on a machine whose cache is empty each costs a third of a second, and one a frame would leave
/// the view stuttering for seconds, so there they take about a quarter of the time instead.
/// </summary>
public sealed class StallPacer(long longFrame)
{
    public const int SpacingFactor = 3;

    /// <summary>A frame this long or longer that did a piece holds the next back (in the clock's ticks).</summary>
    public long LongFrame { get; } = longFrame;

    private long frameStart = long.MinValue, allowedAt = long.MinValue;
    private bool stalled;

    /// <summary>A frame begins at <paramref name="now"/> (the clock's ticks): the one before it ends.</summary>
    public void BeginFrame(long now)
    {
        if (stalled && frameStart != long.MinValue && now - frameStart >= LongFrame) allowedAt = now + SpacingFactor * (now - frameStart);
        stalled = false;
        frameStart = now;
    }

    /// <summary>Whether this frame may do a piece: none yet in it, and long enough after a slow one.</summary>
    public bool MayStall(long now) => !stalled && now >= allowedAt;

    /// <summary>This frame did a piece.</summary>
    public void Stalled() => stalled = true;
}
