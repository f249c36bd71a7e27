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

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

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
