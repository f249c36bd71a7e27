using LibVLCSharp.Shared;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Media.Vlc;

/// <summary>
/// Real decoding through LibVLCSharp over the system's libvlc. Pictures come through the video callbacks into our own
/// buffers; sound goes to the default output unless the backend is made silent (headless runs and tests).
/// </summary>
public sealed class LibVlcBackend : IMediaBackend, IDisposable
{
    /// <summary>A preparation that has shown no picture after this long is reported as failed.</summary>
    public static readonly TimeSpan PrepareTimeout = TimeSpan.FromSeconds(20);

    private readonly Lazy<Task<LibVLC>> instance;

    private LibVlcBackend(bool audio)
    {
        Audio = audio;
        // Made at the first video only, off the main thread: it scans plugins for a moment, and the frame loop does not wait.
        instance = new Lazy<Task<LibVLC>>(() => Task.Run(() => new LibVLC(Options(audio))));
    }

    public string Name => "libvlc";

    public bool IsAvailable => true;

    /// <summary>Whether sound goes to the default output (asked for, and a sound device exists).</summary>
    public bool Audio { get; }

    /// <summary>
    /// The backend when libvlc can be loaded, otherwise a backend that never prepares and warns once with the install
    /// line, so a machine without libvlc still runs everything else.
    /// </summary>
    public static IMediaBackend CreateOrFallback(bool audio)
    {
        if (!LibVlcLibrary.TryLoad(out var why)) return new NoMediaBackend(MissingWarning(why));
        return new LibVlcBackend(audio && SoundOutput.Present());
    }

    public static string MissingWarning(string? why) =>
        $"Videos will not play: {why ?? "libvlc was not found"}. Install it with: {LibVlcLibrary.InstallLine}";

    public IVideoSession Open(VideoRequest request, World world, IVideoSessionListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(listener);
        _ = instance.Value;
        return new LibVlcSession(this, request, world, listener);
    }

    /// <summary>Worker threads only: the instance, once made.</summary>
    internal LibVLC Instance => instance.Value.GetAwaiter().GetResult();

    private static string[] Options(bool audio)
    {
        var options = new List<string>
        {
            "--quiet",
            "--no-video-title-show",
            "--no-osd",
            "--no-stats",
            "--no-snapshot-preview",
            // Captions are ours; libvlc would otherwise burn a caption file found beside the clip into the pictures.
            "--no-sub-autodetect-file",
        };
        if (!audio) options.Add("--no-audio");
        return options.ToArray();
    }

    public void Dispose()
    {
        if (instance.IsValueCreated && instance.Value.IsCompletedSuccessfully) instance.Value.Result.Dispose();
    }
}
