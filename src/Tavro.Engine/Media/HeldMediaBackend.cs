using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>
/// A backend that holds back the opening of videos until <see cref="Release"/>. The app's window releases it once its
/// first frame is on screen: a scene's decoders, each with its threads and picture buffers, otherwise start while the
/// scene loads and compete with the start for the processor. Sessions asked for meanwhile open on release, in the order
/// they were asked for; until then they report nothing, play nothing and keep what they were told (looping, position,
/// play or pause) for the session they become.
/// </summary>
public sealed class HeldMediaBackend(IMediaBackend inner) : IMediaBackend
{
    private readonly IMediaBackend inner = inner ?? throw new ArgumentNullException(nameof(inner));
    private readonly Lock gate = new();
    private List<HeldSession>? held = new();

    public string Name => inner.Name;

    public bool IsAvailable => inner.IsAvailable;

    /// <summary>Whether sessions now open as they are asked for.</summary>
    public bool IsReleased
    {
        get { lock (gate) return held is null; }
    }

    /// <summary>Opens at once when released; before that a session that opens on release (callable from the loading thread too).</summary>
    public IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            if (held is null) return inner.Open(request, world, listener);
            var session = new HeldSession(inner, request, world, listener);
            held.Add(session);
            return session;
        }
    }

    /// <summary>Opens the sessions held back, and from now on every session when asked for. Main thread; a second call does nothing.</summary>
    public void Release()
    {
        List<HeldSession>? waiting;
        lock (gate) (waiting, held) = (held, null);
        if (waiting is null) return;
        foreach (var session in waiting) session.OpenNow();
    }

    /// <summary>Stands for a session until it opens, then passes everything through; reports reach the player as this session's.</summary>
    private sealed class HeldSession(IMediaBackend inner, VideoRequest request, World world, IVideoSessionListener listener)
        : IVideoSession, IVideoSessionListener
    {
        private IVideoSession? opened;
        private bool disposed, looping, playing;
        private double position;

        public void OpenNow()
        {
            if (disposed) return;
            opened = inner.Open(request, world, this);
            opened.Looping = looping;
            if (position > 0) opened.Seek(position);
            if (playing) opened.Play();
        }

        public void Play()
        {
            if (opened is null) playing = true;
            else opened.Play();
        }

        public void Pause()
        {
            if (opened is null) playing = false;
            else opened.Pause();
        }

        public void Seek(double seconds)
        {
            if (opened is null) position = System.Math.Max(0, seconds);
            else opened.Seek(seconds);
        }

        public bool Looping
        {
            get => opened?.Looping ?? looping;
            set
            {
                looping = value;
                if (opened is not null) opened.Looping = value;
            }
        }

        public bool IsPlaying => opened?.IsPlaying ?? false;

        public double Position => opened?.Position ?? position;

        public VideoFrameBuffer? Frames => opened?.Frames;

        public void Dispose()
        {
            disposed = true;
            opened?.Dispose();
        }

        void IVideoSessionListener.OnSessionPrepared(IVideoSession session, VideoInfo info) => listener.OnSessionPrepared(this, info);

        void IVideoSessionListener.OnSessionFailed(IVideoSession session, string reason) => listener.OnSessionFailed(this, reason);
    }
}
