namespace Tavro.Engine.Media;

/// <summary>
/// One opened video. Every call comes from the main thread and returns at once: a backend that decodes elsewhere
/// keeps its own queue, so the frame loop never waits on a decoder.
/// </summary>
public interface IVideoSession : IDisposable
{
    void Play();

    void Pause();

    /// <summary>Moves to <paramref name="seconds"/> (at least 0); the new position reads back at once.</summary>
    void Seek(double seconds);

    bool Looping { get; set; }

    bool IsPlaying { get; }

    /// <summary>Seconds from the start of the video.</summary>
    double Position { get; }

    /// <summary>The decoded pictures, once known; none for a backend that makes no pictures.</summary>
    VideoFrameBuffer? Frames { get; }
}
