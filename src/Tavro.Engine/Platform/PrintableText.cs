using System.Globalization;
using System.Text;

namespace Tavro.Engine.Platform;

/// <summary>
/// Text from outside (scene files, servers, uploads) made safe to print on one line: control, format (bidi) and
/// separator characters become <c>\uXXXX</c>, so nothing can move the cursor, clear the screen, reorder the
/// line or forge a second line in a terminal or a log.
/// </summary>
public static class PrintableText
{
    /// <summary>How many characters of an outside text a message shows before it says how long the rest is.</summary>
    public const int DefaultShown = 160;

    /// <summary>True when <paramref name="c"/> must not reach a terminal as it is.</summary>
    public static bool IsUnsafe(char c)
    {
        if (char.IsControl(c)) return true;
        var category = char.GetUnicodeCategory(c);
        return category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned;
    }

    /// <summary>True when <paramref name="text"/> holds a character that <see cref="Escape"/> would change.</summary>
    public static bool NeedsEscaping(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (IsUnsafePair(c, text[++i])) return true;
                continue;
            }
            if (char.IsSurrogate(c) || IsUnsafe(c)) return true;
        }
        return false;
    }

    /// <summary>The text with unsafe characters (and lone surrogates) written as <c>\uXXXX</c>; whole, however long.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !NeedsEscaping(text)) return text ?? "";
        var sb = new StringBuilder(text.Length + 16);
        Append(sb, text, quoteMarks: false);
        return sb.ToString();
    }

    /// <summary>Quoted, with '"' and '\' escaped too and cut after <paramref name="shown"/> characters, saying how long it was.</summary>
    public static string Quote(string? text, int shown = DefaultShown)
    {
        text ??= "";
        var sb = new StringBuilder("\"");
        bool cut = text.Length > shown;
        var part = cut ? text[..shown] : text;
        Append(sb, part, quoteMarks: true);
        sb.Append('"');
        if (cut) sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>The first line of <paramref name="text"/>, trimmed, escaped and cut at <paramref name="shown"/> characters.</summary>
    public static string FirstLine(string? text, int shown = DefaultShown)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        var line = (end < 0 ? text : text[..end]).Trim();
        bool cut = line.Length > shown;
        var escaped = Escape(cut ? line[..shown] : line);
        return cut ? escaped + "..." : escaped;
    }

    private static void Append(StringBuilder sb, string text, bool quoteMarks)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                char low = text[++i];
                if (IsUnsafePair(c, low)) sb.Append(Hex(c)).Append(Hex(low));
                else sb.Append(c).Append(low);
                continue;
            }
            if (quoteMarks && c is '"' or '\\') sb.Append('\\').Append(c);
            else if (char.IsSurrogate(c) || IsUnsafe(c)) sb.Append(Hex(c));
            else sb.Append(c);
        }
    }

    // Tag characters and unassigned planes outside the basic one are as invisible as their basic-plane kin.
    private static bool IsUnsafePair(char high, char low) =>
        Rune.GetUnicodeCategory(new Rune(high, low)) is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.PrivateUse;

    private static string Hex(char c) => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
}
