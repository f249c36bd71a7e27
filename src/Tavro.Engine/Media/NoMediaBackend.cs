using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>
/// The backend of a world that was given none, or of a machine without a decoder: videos never prepare, nothing else
/// changes. When a warning is given, the first video that tries writes it once to the log.
/// </summary>
public sealed class NoMediaBackend(string? warning = null) : IMediaBackend
{
    private bool warned;

    public string Name => "none";

    public bool IsAvailable => false;

    public IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (warning is not null && !warned)
        {
            warned = true;
            world.Log.Warning(warning);
        }
        return new Session();
    }

    private sealed class Session : IVideoSession
    {
        public bool Looping { get; set; }
        public bool IsPlaying => false;
        public double Position => 0;
        public VideoFrameBuffer? Frames => null;
        public void Play() { }
        public void Pause() { }
        public void Seek(double seconds) { }
        public void Dispose() { }
    }
}
