/*
 * Simulates playback by arithmetic on the frame clock. The position is a stored base plus, while
 * playing, the clock time since the last play or seek, so nothing needs updating per frame. Play,
 * pause and seek rewrite these two values, and reads fold the sum into the length.
 */
using Tavro.Engine.Platform;

namespace Tavro.Engine.Media;

/// <summary>A video that advances with the frame clock while playing; it wraps at its length when looping and rests at the end otherwise.</summary>
public sealed class DeterministicVideoSession : IVideoSession
{
    private readonly FrameTime clock;
    private readonly double length;
    private double basePosition;
    private double playingSince;
    private bool playing;

    internal DeterministicVideoSession(FrameTime clock, VideoInfo info)
    {
        this.clock = clock;
        length = info.Length;
    }

    public bool IsDisposed { get; private set; }

    public bool IsPrepared { get; private set; }

    public bool Looping { get; set; }

    /// <summary>
    /// Reading this can change state: once a non-looping video has reached its end, the read stores
    /// the length as its position and stops it.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            // A video that is not looping stops by itself at its end.
            if (playing && !Looping && length > 0 && RawPosition() >= length) Settle();
            return playing;
        }
    }

    public double Position => Wrap(RawPosition());

    public VideoFrameBuffer? Frames => null;

    internal void MarkPrepared() => IsPrepared = true;

    public void Play()
    {
        if (playing) return;
        if (!Looping && length > 0 && basePosition >= length) basePosition = 0;
        playing = true;
        playingSince = clock.TimeSinceStart;
    }

    public void Pause()
    {
        if (!playing) return;
        // Position must be read before playing is cleared, or the time played since the last start
        // would be lost.
        basePosition = Position;
        playing = false;
    }

    public void Seek(double seconds)
    {
        basePosition = Wrap(System.Math.Max(0, seconds));
        playingSince = clock.TimeSinceStart;
    }

    public void Dispose()
    {
        IsDisposed = true;
        playing = false;
    }

    private double RawPosition() => playing ? basePosition + (clock.TimeSinceStart - playingSince) : basePosition;

    private double Wrap(double position)
    {
        // With no positive length there is no end to stop at, and a remainder by zero would be
        // NaN.
        if (length <= 0) return position;
        // With length 60, base 50 and 25 s played, 75 wraps to 15.
        if (Looping) return position % length;
        return System.Math.Min(position, length);
    }

    private void Settle()
    {
        basePosition = length;
        playing = false;
    }
}
