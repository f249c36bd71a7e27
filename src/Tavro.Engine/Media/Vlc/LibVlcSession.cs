using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Tavro.Engine.Scene;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Tavro.Engine.Media.Vlc;

/// <summary>
/// One video on libvlc. The main thread only changes our own state and queues commands; a worker thread of the session
/// makes every libvlc call (some of them, like stopping, wait for libvlc's threads). Pictures arrive on libvlc's decoder
/// thread into a <see cref="VideoFrameBuffer"/>. The position is kept here, anchored at libvlc's time reports and
/// advanced by a clock in between, so reading it never touches libvlc.
/// </summary>
internal sealed class LibVlcSession : IVideoSession
{
    private static readonly byte[] Rgba = "RGBA"u8.ToArray();

    private readonly LibVlcBackend backend;
    private readonly VideoRequest request;
    private readonly World world;
    private readonly IVideoSessionListener listener;
    private readonly BlockingCollection<Action> commands = new();
    private readonly object gate = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Kept in fields: libvlc holds only native pointers to them.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly Timer prepareTimer;

    private MediaPlayer? player;
    private VlcMedia? media;
    private VideoFrameBuffer? frames;
    private int firstPicture;
    private int decodedPicture;
    private volatile bool disposed;
    private volatile bool looping;
    private volatile bool wantPlaying;
    private bool reportedOutcome;
    private double length;

    // Position state, under gate: where the video was at clock tick anchorTicks, and whether it runs from there.
    private double anchorPosition;
    private long anchorTicks;
    private bool running;
    private int seeksQueued;
    private int seeksApplied;

    public LibVlcSession(LibVlcBackend backend, VideoRequest request, World world, IVideoSessionListener listener)
    {
        this.backend = backend;
        this.request = request;
        this.world = world;
        this.listener = listener;
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        unlockCallback = OnUnlock;
        displayCallback = OnDisplay;
        prepareTimer = new Timer(_ => Fail($"no picture after {LibVlcBackend.PrepareTimeout.TotalSeconds:0} s"), null, LibVlcBackend.PrepareTimeout, Timeout.InfiniteTimeSpan);
        var worker = new Thread(RunCommands) { IsBackground = true, Name = "video " + System.IO.Path.GetFileName(request.Location) };
        worker.Start();
        commands.Add(Start);
    }

    public bool Looping
    {
        get => looping;
        set => looping = value;
    }

    public bool IsPlaying => wantPlaying;

    public double Position
    {
        get
        {
            lock (gate)
            {
                double p = anchorPosition + (running ? Stopwatch.GetElapsedTime(anchorTicks).TotalSeconds : 0);
                if (length > 0) p = looping ? p % length : System.Math.Min(p, length);
                return p;
            }
        }
    }

    public VideoFrameBuffer? Frames => Volatile.Read(ref frames);

    public void Play()
    {
        if (disposed || wantPlaying) return;
        wantPlaying = true;
        Reanchor(Position, run: true);
        Queue(() =>
        {
            if (player is null) return;
            player.Mute = false;
            if (player.State is VLCState.Ended or VLCState.Stopped) player.Play();
            else player.SetPause(false);
        });
    }

    public void Pause()
    {
        if (disposed || !wantPlaying) return;
        wantPlaying = false;
        Reanchor(Position, run: false);
        Queue(() => player?.SetPause(true));
    }

    public void Seek(double seconds)
    {
        if (disposed) return;
        double target = System.Math.Max(0, seconds);
        if (length > 0) target = looping ? target % length : System.Math.Min(target, length);
        int ticket;
        lock (gate)
        {
            anchorPosition = target;
            anchorTicks = Stopwatch.GetTimestamp();
            ticket = ++seeksQueued;
        }
        Queue(() =>
        {
            if (player is null) return;
            if (player.State is VLCState.Ended or VLCState.Stopped)
            {
                player.Play();
                if (!wantPlaying) player.SetPause(true);
            }
            player.Time = (long)(target * 1000);
            lock (gate) seeksApplied = ticket;
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        wantPlaying = false;
        prepareTimer.Dispose();
        Queue(() =>
        {
            // Stopping joins libvlc's threads; that is why it happens here and not on the main thread.
            player?.Stop();
            player?.Dispose();
            media?.Dispose();
            player = null;
            media = null;
        });
        commands.CompleteAdding();
    }

    private void Start()
    {
        LibVLC vlc;
        try { vlc = backend.Instance; }
        catch (Exception e) { Fail($"libvlc could not start ({e.GetBaseException().Message})"); return; }
        if (disposed) return;
        media = request.IsUrl ? new VlcMedia(vlc, request.Location, FromType.FromLocation) : new VlcMedia(vlc, request.Location, FromType.FromPath);
        player = new MediaPlayer(media) { EnableHardwareDecoding = false };
        player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
        player.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
        player.TimeChanged += OnTimeChanged;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        // Decoding starts playing; the first picture pauses it again unless play was asked for meanwhile.
        player.Mute = true;
        if (!player.Play()) Fail("the decoder could not start");
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        var existing = Volatile.Read(ref frames);
        // The decoder's size may carry padding rows; the track says what is meant to be seen.
        var (shownWidth, shownHeight) = ShownSize((int)width, (int)height);
        nativeWidth = shownWidth;
        nativeHeight = shownHeight;
        int w, h;
        if (existing is not null) (w, h) = (existing.Width, existing.Height);
        else (w, h) = request.FrameSize(shownWidth, shownHeight);
        if (w <= 0 || h <= 0) return 0;
        Marshal.Copy(Rgba, 0, chroma, Rgba.Length);
        width = (uint)w;
        height = (uint)h;
        pitches = (uint)(w * 4);
        lines = (uint)h;
        if (existing is null) Volatile.Write(ref frames, new VideoFrameBuffer(w, h));
        return 1;
    }

    private (int Width, int Height) ShownSize(int decodedWidth, int decodedHeight)
    {
        var tracks = media?.Tracks;
        if (tracks is not null)
        {
            foreach (var track in tracks)
            {
                if (track.TrackType != TrackType.Video) continue;
                var video = track.Data.Video;
                if (video.Width > 0 && video.Height > 0) return ((int)video.Width, (int)video.Height);
            }
        }
        return (decodedWidth, decodedHeight);
    }

    private int nativeWidth;
    private int nativeHeight;

    private void OnCleanup(ref IntPtr opaque) { }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, frames!.WriteAddress);
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes) => Volatile.Write(ref decodedPicture, 1);

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        frames?.Publish();
        if (Interlocked.Exchange(ref firstPicture, 1) == 0) Queue(AnnouncePrepared);
    }

    private void AnnouncePrepared()
    {
        if (player is null || disposed) return;
        prepareTimer.Change(Timeout.Infinite, Timeout.Infinite);
        if (!wantPlaying) player.SetPause(true);
        else
        {
            player.Mute = false;
            // Asked to play while preparing: the clock starts with the first picture, not with the request.
            Reanchor(0, run: true);
        }
        double fps = player.Fps;
        long ms = player.Length > 0 ? player.Length : media?.Duration ?? 0;
        var info = new VideoInfo(nativeWidth, nativeHeight, fps > 0 ? fps : 0, ms > 0 ? ms / 1000.0 : 0);
        lock (gate) length = info.Length;
        world.Post(() =>
        {
            if (disposed || reportedOutcome) return;
            reportedOutcome = true;
            listener.OnSessionPrepared(this, info);
        });
    }

    private void OnTimeChanged(object? sender, MediaPlayerTimeChangedEventArgs e)
    {
        lock (gate)
        {
            // Reports from before our last seek, or while paused, would move the position back to where libvlc was.
            if (seeksApplied != seeksQueued || !running || Volatile.Read(ref firstPicture) == 0) return;
            anchorPosition = e.Time / 1000.0;
            anchorTicks = Stopwatch.GetTimestamp();
        }
    }

    private void OnEndReached(object? sender, EventArgs e)
    {
        if (Volatile.Read(ref firstPicture) == 0)
        {
            // On a busy machine every picture of a short clip may come too late to be shown; one that was decoded counts.
            if (Volatile.Read(ref decodedPicture) == 0) { Fail("the file holds no picture that can be decoded"); return; }
            OnDisplay(IntPtr.Zero, IntPtr.Zero);
        }
        if (looping)
        {
            Reanchor(0, run: wantPlaying);
            // libvlc cannot be called from its own event thread; the worker starts the video over.
            Queue(() => { player?.Stop(); player?.Play(); });
            return;
        }
        world.Post(() =>
        {
            if (disposed || looping) return;
            wantPlaying = false;
            Reanchor(length, run: false);
        });
    }

    private void OnError(object? sender, EventArgs e)
    {
        if (Volatile.Read(ref firstPicture) == 0) Fail("the decoder could not open it");
    }

    private void Fail(string reason)
    {
        if (disposed) return;
        world.Post(() =>
        {
            if (disposed || reportedOutcome) return;
            reportedOutcome = true;
            listener.OnSessionFailed(this, reason);
        });
    }

    private void Reanchor(double position, bool run)
    {
        lock (gate)
        {
            anchorPosition = position;
            anchorTicks = Stopwatch.GetTimestamp();
            running = run;
        }
    }

    private void Queue(Action command)
    {
        try { commands.Add(command); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { /* disposed: nothing more to do */ }
    }

    private void RunCommands()
    {
        foreach (var command in commands.GetConsumingEnumerable())
        {
            try { command(); }
            catch (Exception e) when (e is VLCException or ObjectDisposedException or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
            {
                Fail(e.Message);
            }
        }
        commands.Dispose();
    }
}
