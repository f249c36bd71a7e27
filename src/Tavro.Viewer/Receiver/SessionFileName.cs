namespace Tavro.Viewer.Receiver;

/// <summary>Which upload names the receiver stores: plain file names that stay inside its folder.</summary>
internal static class SessionFileName
{
    /// <summary>Long enough for any experiment code; within every file system's name limit in UTF-8.</summary>
    public const int MaxLength = 120;

    /// <summary>
    /// Letters, digits, '_', '-', '.' and inner spaces; no separators, no "..", no leading dot (no hidden
    /// or special names), nothing a shell or another OS would read differently.
    /// </summary>
    public static bool IsAcceptable(string name)
    {
        if (name.Length == 0 || name.Length > MaxLength) return false;
        if (name[0] == '.' || name[0] == ' ' || name[^1] == ' ' || name[^1] == '.') return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (char.IsLetterOrDigit(c) || c is '_' or '-' or '.' or ' ') continue;
            return false;
        }
        return true;
    }
}
