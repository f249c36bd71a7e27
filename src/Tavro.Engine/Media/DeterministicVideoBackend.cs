using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>
/// A backend for behaviour tests: no decoding, time taken from the world's frame clock, so a run of fixed steps always
/// gives the same positions. Videos prepare after <see cref="PrepareFrames"/> queued-events steps with the size that
/// <see cref="Describe"/> gave their location (<see cref="DefaultInfo"/> otherwise); locations marked with
/// <see cref="Fail"/> report that failure instead.
/// </summary>
public sealed class DeterministicVideoBackend : IMediaBackend
{
    private readonly Dictionary<string, VideoInfo> described = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> failing = new(StringComparer.Ordinal);
    private readonly List<VideoRequest> opened = new();

    public string Name => "deterministic";

    public bool IsAvailable => true;

    /// <summary>What an undescribed video is: 1920 x 1080 at 30 frames a second, 60 s long.</summary>
    public VideoInfo DefaultInfo { get; set; } = new(1920, 1080, 30, 60);

    /// <summary>How many frames' queued-events steps pass before the preparation finishes (at least 1).</summary>
    public int PrepareFrames { get; set; } = 1;

    /// <summary>Every request made so far, in order.</summary>
    public IReadOnlyList<VideoRequest> Opened => opened;

    /// <summary>Gives the video at <paramref name="location"/> (a full path or a URL) its size, rate and length.</summary>
    public DeterministicVideoBackend Describe(string location, VideoInfo info)
    {
        described[location] = info;
        return this;
    }

    /// <summary>Makes the video at <paramref name="location"/> fail to prepare with <paramref name="reason"/>.</summary>
    public DeterministicVideoBackend Fail(string location, string reason)
    {
        failing[location] = reason;
        return this;
    }

    public IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(listener);
        opened.Add(request);
        var info = described.GetValueOrDefault(request.Location, DefaultInfo);
        var session = new DeterministicVideoSession(world.Time, info);
        failing.TryGetValue(request.Location, out var failure);
        int wait = System.Math.Max(1, PrepareFrames);
        void Step()
        {
            if (session.IsDisposed) return;
            if (--wait > 0) { world.Post(Step); return; }
            if (failure is not null) listener.OnSessionFailed(session, failure);
            else
            {
                session.MarkPrepared();
                listener.OnSessionPrepared(session, info);
            }
        }
        world.Post(Step);
        return session;
    }
}
