using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Media;

/// <summary>
/// Plays a clip or a URL into a render texture or onto its renderer's material. Preparing opens the video with the
/// world's backend; the preparation-finished notification comes on the main thread in the frame's queued-events step.
/// Playback controls given before the video is prepared are kept and applied once it is.
/// </summary>
public sealed class VideoPlayer : Component, IVideoSessionListener
{
    private VideoSource source;
    private VideoClip? clip;
    private string url = "";
    private bool looping;
    private IVideoSession? session;
    private VideoInfo info;
    private RenderTexture? ownTexture;
    private long seenFrame = -1;
    private bool playWhenPrepared;
    private double? positionWhenPrepared;
    private bool failureReported;
    private readonly Action<string> reportCaptionProblem;

    public VideoPlayer() => reportCaptionProblem = problem => World.Log.Warning(problem, this);

    public VideoSource Source
    {
        get => source;
        set { if (source != value) { source = value; Release(); } }
    }

    /// <summary>The clip played while <see cref="Source"/> is <see cref="VideoSource.VideoClip"/>.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set { if (!ReferenceEquals(clip, value)) { clip = value; Release(); } }
    }

    /// <summary>The URL played while <see cref="Source"/> is <see cref="VideoSource.Url"/>, handed to the backend unchanged.</summary>
    public string Url
    {
        get => url;
        set { value ??= ""; if (url != value) { url = value; Release(); } }
    }

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.MaterialOverride;

    /// <summary>Where pictures go in <see cref="VideoRenderMode.RenderTexture"/> mode; set before preparing.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whose material shows the pictures in <see cref="VideoRenderMode.MaterialOverride"/> mode; empty: the renderer on this object, else on its parent.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    /// <summary>
    /// In material mode, the longest side of the pictures decoded for the renderer (the video's own size when smaller):
    /// a framed video on a wall shows no more, and each new picture then costs less to hand to the GPU. 0: no limit.
    /// </summary>
    public int MaxTextureSide { get; set; } = 1280;

    /// <summary>Starts playing as soon as the object is active (prepares first).</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsLooping
    {
        get => looping;
        set
        {
            looping = value;
            if (session is not null) session.Looping = value;
        }
    }

    /// <summary>Preparation-finished notification: the video's size is known and its first picture decoded.</summary>
    public VideoPlayerEvent PrepareCompleted { get; } = new();

    /// <summary>The video could not be played; the reason is in the log.</summary>
    public VideoPlayerEvent ErrorReceived { get; } = new();

    public bool IsPrepared { get; private set; }

    public bool IsPreparing => session is not null && !IsPrepared;

    public bool IsPlaying => IsPrepared ? session!.IsPlaying : false;

    /// <summary>Pixel width of the video, 0 until it is prepared.</summary>
    public uint Width => IsPrepared ? (uint)info.Width : 0u;

    /// <summary>Pixel height of the video, 0 until it is prepared.</summary>
    public uint Height => IsPrepared ? (uint)info.Height : 0u;

    public double FrameRate => IsPrepared ? info.FrameRate : 0;

    /// <summary>Seconds, 0 until prepared or for a stream of unknown length.</summary>
    public double Length => IsPrepared ? info.Length : 0;

    /// <summary>Playback position in seconds. Set before preparing, it applies once the video is prepared.</summary>
    [RuntimeState]
    public double Time
    {
        get => IsPrepared ? session!.Position : positionWhenPrepared ?? 0;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A playback position must be a finite number of seconds.");
            value = System.Math.Max(0, value);
            if (IsPrepared) session!.Seek(value);
            else positionWhenPrepared = value;
        }
    }

    /// <summary>The frame at the playback position; setting it seeks to that frame's start.</summary>
    [RuntimeState]
    public long Frame
    {
        get => FrameRate > 0 ? (long)System.Math.Floor(Time * FrameRate + 1e-6) : 0;
        set => Time = value <= 0 || FrameRate <= 0 ? 0 : value / FrameRate;
    }

    /// <summary>The texture that shows this player's pictures: the target texture, or the player's own in material mode.</summary>
    public RenderTexture? OutputTexture => RenderMode == VideoRenderMode.RenderTexture ? TargetTexture : ownTexture;

    /// <summary>The captions of the clip (a .srt file beside it), once a clip is prepared; none for URLs and clips without them.</summary>
    public CaptionTrack? Captions => IsPrepared && source == VideoSource.VideoClip ? clip?.Captions(reportCaptionProblem) : null;

    /// <summary>The caption for the playback position, or "" (allocates nothing).</summary>
    public string CurrentCaption => Captions?.At(Time) ?? "";

    /// <summary>What this player plays, as the log names it.</summary>
    public string SourceDescription => source == VideoSource.Url ? Platform.HttpFormService.WithoutCredentials(url) : clip?.Path ?? "(no clip)";

    /// <summary>Opens the source; a second call while preparing does nothing, one after the preparation reports it again.</summary>
    public void Prepare()
    {
        if (!IsAttached || !SceneObject.IsInWorld) return;
        if (session is not null)
        {
            if (IsPrepared) World.Post(() => { if (IsPrepared) PrepareCompleted.Invoke(this); });
            return;
        }
        if (!ActiveAlongParents()) return;
        var request = MakeRequest();
        if (request is null) return;
        failureReported = false;
        session = World.Media.Open(request, World, this);
        session.Looping = looping;
    }

    public void Play()
    {
        if (IsPrepared) { session!.Play(); return; }
        playWhenPrepared = true;
        Prepare();
    }

    public void Pause()
    {
        if (IsPrepared) { session!.Pause(); return; }
        playWhenPrepared = false;
    }

    /// <summary>Stops playback and lets the video go; the position is 0 again and the next play prepares anew.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        positionWhenPrepared = null;
        Release();
    }

    void IVideoSessionListener.OnSessionPrepared(IVideoSession prepared, VideoInfo videoInfo)
    {
        if (!ReferenceEquals(prepared, session) || IsPrepared) return;
        info = videoInfo;
        IsPrepared = true;
        AttachOutput(prepared.Frames);
        if (positionWhenPrepared is { } at) prepared.Seek(at);
        positionWhenPrepared = null;
        if (playWhenPrepared) prepared.Play();
        playWhenPrepared = false;
        PrepareCompleted.Invoke(this);
    }

    void IVideoSessionListener.OnSessionFailed(IVideoSession failed, string reason)
    {
        if (!ReferenceEquals(failed, session)) return;
        Release();
        // One line per failed preparation: a scene that retries keeps the log readable.
        if (!failureReported) World.Log.Warning($"Video at {SceneObject.Path} cannot play '{SourceDescription}': {reason}", this);
        failureReported = true;
        ErrorReceived.Invoke(this);
    }

    /// <summary>Main thread, in the queued-events step: a texture whose feed has a new picture is marked for one upload.</summary>
    internal void DeliverFrame()
    {
        if (!IsPrepared || session!.Frames is not { } frames) return;
        var texture = OutputTexture;
        if (texture is null) return;
        if (RenderMode == VideoRenderMode.MaterialOverride && ResolveRenderer()?.SharedMaterial is { } material && !ReferenceEquals(material.MainTexture, texture))
            material.MainTexture = texture;
        long sequence = frames.Sequence;
        // A picture that the last drawing already took (it finished between this step and that drawing) is no reason to upload again.
        if (sequence == seenFrame || !frames.HasNewer) return;
        seenFrame = sequence;
        texture.FeedAdvanced();
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy)
        {
            World.Videos.Add(this);
            if (PlayOnAwake) Play();
        }
        else
        {
            // A hidden player keeps no decoder busy; it prepares again when shown.
            Stop();
            World.Videos.Remove(this);
        }
    }

    internal override void OnRemoved()
    {
        Stop();
        World.Videos.Remove(this);
    }

    private VideoRequest? MakeRequest()
    {
        string? location = source == VideoSource.Url ? (string.IsNullOrWhiteSpace(url) ? null : ResolveUrl(url, World.ScenePath)) : clip?.Path;
        if (location is null) return null;
        var target = RenderMode == VideoRenderMode.RenderTexture ? TargetTexture : null;
        return new VideoRequest(location, source == VideoSource.Url, target?.Width ?? 0, target?.Height ?? 0,
            RenderMode == VideoRenderMode.MaterialOverride ? System.Math.Max(0, MaxTextureSide) : 0);
    }

    /// <summary>
    /// A URL with a scheme goes to the backend as it is; a relative one ("videos/clip.webm") is a file beside the scene
    /// that was opened, handed on as a file URL, so an exhibition can carry URL videos that play without a network.
    /// </summary>
    public static string ResolveUrl(string url, string? scenePath)
    {
        // One letter before a colon is a drive ("C:\..."), not a scheme.
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme.Length > 1) return url;
        if (scenePath is null) return url;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(scenePath)) ?? ".";
        return new Uri(System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, url))).AbsoluteUri;
    }

    private void AttachOutput(VideoFrameBuffer? frames)
    {
        seenFrame = -1;
        if (frames is null) return;
        if (RenderMode == VideoRenderMode.RenderTexture)
        {
            TargetTexture?.AttachFeed(frames);
            return;
        }
        if (ownTexture is null || ownTexture.Width != frames.Width || ownTexture.Height != frames.Height)
            ownTexture = new RenderTexture(frames.Width, frames.Height, $"{SceneObject.Name} video");
        ownTexture.AttachFeed(frames);
    }

    private void Release()
    {
        var old = session;
        session = null;
        IsPrepared = false;
        info = default;
        seenFrame = -1;
        if (old is null) return;
        // The decoder's buffer goes with the session; nothing may draw from it afterwards.
        if (TargetTexture?.Feed is { } feed && ReferenceEquals(feed, old.Frames)) TargetTexture.AttachFeed(null);
        ownTexture?.AttachFeed(null);
        old.Dispose();
    }

    // A parent's creation moment runs before its children are marked active, so the own flags along the parents decide.
    private bool ActiveAlongParents()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || t.SceneObject.DestroyRequested) return false;
        return true;
    }

    private MeshRenderer? ResolveRenderer() =>
        TargetRenderer ?? SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.Transform.Parent?.SceneObject.GetComponent<MeshRenderer>();
}
