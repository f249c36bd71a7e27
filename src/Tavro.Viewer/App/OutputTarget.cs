using Tavro.Engine.Platform;

namespace Tavro.Viewer.App;

/// <summary>
/// Checks a file the run will write at its end (<c>--dump</c>, <c>--screenshot</c>) before the run starts, so a run
/// of minutes does not end in a crash: the target is a regular file, or a new file in a folder that can be written.
/// A device such as /dev/full is refused rather than replaced by a file (root may replace anything).
/// </summary>
public static class OutputTarget
{
    /// <summary>Why <paramref name="path"/> cannot be written, or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (full.EndsWith(Path.DirectorySeparatorChar) || full.EndsWith(Path.AltDirectorySeparatorChar) || Path.GetFileName(full).Length == 0)
            return "it names a folder, not a file";
        if (RegularFile.WhatElse(full) is { } what) return "it is " + what + ", not a regular file";
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return "its folder " + PrintableText.Escape(folder) + " does not exist";
        // The write goes through a temporary file beside the target, so the folder must take a new file.
        // A random name without a GUID: formatting the first one costs the start a millisecond or two.
        string probe = Path.Combine(folder, PlatformServices.TempPrefix + Path.GetRandomFileName().Replace('.', '-') + ".tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its folder " + PrintableText.Escape(folder) + " cannot be written (" + PrintableText.FirstLine(e.Message) + ")";
        }
        return null;
    }
}
