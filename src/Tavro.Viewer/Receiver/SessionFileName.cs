using System.Text;

namespace Tavro.Viewer.Receiver;

/// <summary>Which upload names the receiver stores: plain file names that stay inside its folder.</summary>
internal static class SessionFileName
{
    /// <summary>Long enough for any experiment code.</summary>
    public const int MaxLength = 120;

    /// <summary>The common file-name limit (ext4, APFS, NTFS): 120 letters of a non-Latin script can exceed it.</summary>
    public const int MaxUtf8Bytes = 255;

    // Windows opens a device for these, with or without an extension, wherever the folder is.
    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>
    /// Letters, digits, '_', '-', '.' and inner spaces; no separators, no "..", no leading dot (no hidden
    /// or special names), no leading '-' (read as an option by the tools that later handle the files),
    /// no Windows device names.
    /// </summary>
    public static bool IsAcceptable(string name)
    {
        if (name.Length == 0 || name.Length > MaxLength) return false;
        if (Encoding.UTF8.GetByteCount(name) > MaxUtf8Bytes) return false;
        if (name[0] is '.' or ' ' or '-' || name[^1] is ' ' or '.') return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ') continue;
            return false;
        }
        int dot = name.IndexOf('.');
        var stem = (dot < 0 ? name : name[..dot]).TrimEnd(' ');
        return !DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }
}
