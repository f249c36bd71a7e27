namespace Tavro.Engine.Platform;

/// <summary>The frame step and time since start, advanced by the frame loop.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the app started.</summary>
    public double TimeSinceStart { get; private set; }

    public float Time => (float)TimeSinceStart;

    /// <summary>Number of frames begun so far; 0 before the first.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        TimeSinceStart += dt;
        FrameCount++;
    }
}
