using System.Globalization;
using System.Text;

namespace Tavro.Engine.Platform;

/// <summary>
/// The one rule for a file name taken from outside (a session record's name, on the app's side and on the
/// receiver's): a plain name that stays in its folder on every common file system and reads safely in a shell.
/// </summary>
public static class SafeFileName
{
    /// <summary>Long enough for any experiment code.</summary>
    public const int MaxLength = 120;

    /// <summary>The common file-name limit (ext4, APFS, NTFS): 120 letters of a non-Latin script can exceed it.</summary>
    public const int MaxUtf8Bytes = 255;

    /// <summary>What an unsafe character becomes in <see cref="MakeSafe"/>.</summary>
    public const char Replacement = '_';

    /// <summary>The marks besides letters and digits: none is a separator, a wildcard or a redirection anywhere.</summary>
    public const string Punctuation = "_-. #()+,@=";

    /// <summary>The rule in one sentence, for the messages of both sides.</summary>
    public static readonly string Rule =
        "letters, digits, spaces and _-.#()+,@= only, not starting with '.', '-' or a space nor ending with '.' or a space, " +
        "no device name such as CON, at most " + MaxLength.ToString(CultureInfo.InvariantCulture) + " characters (" +
        MaxUtf8Bytes.ToString(CultureInfo.InvariantCulture) + " bytes as UTF-8)";

    // Windows opens a device for these, with or without an extension, wherever the folder is.
    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    /// <summary>
    /// True for a name that can be joined to a folder and stay in it: no separator, no leading dot (so neither "." nor
    /// ".." nor a hidden name; "a..b" is an ordinary name), no leading '-' (read as an option by the tools that later
    /// handle the files), no control or invisible character, no Windows device name.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        if (Encoding.UTF8.GetByteCount(name) > MaxUtf8Bytes) return false;
        if (name[0] is '.' or ' ' or '-' || name[^1] is ' ' or '.') return false;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (!IsAllowed(rune)) return false;
            i += used;
        }
        return !IsDeviceName(name);
    }

    /// <summary>
    /// <paramref name="name"/> as a safe name: each character the rule refuses becomes '_', a leading or trailing one
    /// that is not allowed there too, a device name gets a leading '_', and a name too long loses characters just before
    /// its last <paramref name="keepTail"/> characters (the part that tells sessions apart). A safe name is returned as it is.
    /// </summary>
    public static string MakeSafe(string? name, int keepTail = 0)
    {
        if (IsSafe(name)) return name!;
        var sb = new StringBuilder();
        var text = name ?? "";
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) == System.Buffers.OperationStatus.Done && IsAllowed(rune))
                sb.Append(text, i, used);
            else sb.Append(Replacement);
            i += System.Math.Max(used, 1);
        }
        if (sb.Length == 0) sb.Append(Replacement);
        keepTail = System.Math.Clamp(keepTail, 0, MaxLength - 2);
        while (sb.Length > MaxLength || Encoding.UTF8.GetByteCount(sb.ToString()) > MaxUtf8Bytes)
        {
            int cut = System.Math.Max(1, sb.Length - keepTail - 1);
            // Never split a surrogate pair.
            if (char.IsLowSurrogate(sb[cut]) && cut > 1) cut--;
            sb.Remove(cut, char.IsHighSurrogate(sb[cut]) && cut + 1 < sb.Length ? 2 : 1);
        }
        if (sb[0] is '.' or ' ' or '-') sb[0] = Replacement;
        if (sb[^1] is ' ' or '.') sb[^1] = Replacement;
        string safe = sb.ToString();
        if (IsDeviceName(safe)) safe = Replacement + (safe.Length < MaxLength ? safe : safe[1..]);
        return safe;
    }

    private static bool IsAllowed(Rune rune)
    {
        if (Rune.IsLetterOrDigit(rune)) return true;
        // Combining accents, for names written in decomposed form.
        var category = Rune.GetUnicodeCategory(rune);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark) return true;
        return rune.IsAscii && Punctuation.Contains((char)rune.Value);
    }

    private static bool IsDeviceName(string name)
    {
        int dot = name.IndexOf('.');
        var stem = (dot < 0 ? name : name[..dot]).TrimEnd(' ');
        return DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }
}
