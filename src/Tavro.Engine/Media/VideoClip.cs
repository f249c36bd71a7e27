using System.Text;

namespace Tavro.Engine.Media;

/// <summary>A video file that a scene names, relative to the scene file; decoding happens only when a player prepares it.</summary>
public sealed class VideoClip
{
    /// <summary>The containers the demo and the docs promise; others are tried too and fail with a warning if the decoder refuses them.</summary>
    public static readonly IReadOnlyList<string> KnownExtensions = [".mp4", ".webm", ".mkv", ".ogv"];

    private VideoClip(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    private bool captionsTried;
    private CaptionTrack? captions;

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>Where the clip's captions would be: a .srt file of the same name beside it.</summary>
    public string CaptionsPath => System.IO.Path.ChangeExtension(Path, ".srt");

    /// <summary>
    /// The captions beside the clip, read the first time they are asked for; none when there is no .srt file. A file that
    /// cannot be read is reported once through <paramref name="problem"/> (and the clip then plays without captions).
    /// </summary>
    public CaptionTrack? Captions(Action<string> problem)
    {
        if (captionsTried) return captions;
        captionsTried = true;
        if (!File.Exists(CaptionsPath)) return null;
        try { captions = CaptionTrack.Load(CaptionsPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DecoderFallbackException)
        {
            problem($"The captions '{CaptionsPath}' cannot be read ({e.Message}); the video plays without them.");
        }
        return captions;
    }

    public string Name { get; }

    /// <summary>A clip for an existing file; the file is not opened here, so loading a scene never waits on a decoder.</summary>
    public static VideoClip FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"no video file {full}", full);
        return new VideoClip(full);
    }

    public override string ToString() => Name;
}
