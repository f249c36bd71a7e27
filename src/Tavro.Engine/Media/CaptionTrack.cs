using System.Globalization;

namespace Tavro.Engine.Media;

/// <summary>The captions of a video from a SubRip (.srt) file: numbered blocks of a time range and one or more lines of text.</summary>
public sealed class CaptionTrack
{
    private readonly Caption[] captions;

    private CaptionTrack(Caption[] captions) => this.captions = captions;

    public IReadOnlyList<Caption> Captions => captions;

    /// <summary>The text to show at <paramref name="seconds"/>, or "" between captions. Allocates nothing.</summary>
    public string At(double seconds)
    {
        // Captions are sorted by start; the last one started at or before the time is the candidate.
        int lo = 0, hi = captions.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (captions[mid].Start <= seconds) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found >= 0 && seconds < captions[found].End ? captions[found].Text : "";
    }

    /// <summary>Reads a .srt file; a fault in it raises <see cref="FormatException"/> naming the line.</summary>
    public static CaptionTrack Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    public static CaptionTrack Parse(string text, string name = "captions")
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.TrimStart('\uFEFF').Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var list = new List<Caption>();
        int i = 0;
        while (i < lines.Length)
        {
            while (i < lines.Length && lines[i].Trim().Length == 0) i++;
            if (i >= lines.Length) break;
            // The block's number is optional in practice; a line with an arrow starts the block either way.
            if (!lines[i].Contains("-->", StringComparison.Ordinal)) i++;
            if (i >= lines.Length || !TryRange(lines[i], out double start, out double end))
                throw new FormatException($"{name}:{System.Math.Min(i, lines.Length - 1) + 1}: expected a time range such as 00:00:01,000 --> 00:00:04,000");
            i++;
            var textLines = new List<string>();
            while (i < lines.Length && lines[i].Trim().Length > 0) textLines.Add(lines[i++].Trim());
            list.Add(new Caption(start, end, string.Join('\n', textLines)));
        }
        list.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new CaptionTrack(list.ToArray());
    }

    private static bool TryRange(string line, out double start, out double end)
    {
        start = end = 0;
        var parts = line.Split("-->", StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return false;
        // Positions may follow the end time ("00:00:04,000 X1:40 X2:600"); only the time counts.
        var endText = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return TryTime(parts[0], out start) && TryTime(endText, out end) && end >= start;
    }

    private static bool TryTime(string text, out double seconds)
    {
        seconds = 0;
        var formats = new[] { @"hh\:mm\:ss\,fff", @"hh\:mm\:ss\.fff", @"h\:mm\:ss\,fff", @"h\:mm\:ss\.fff" };
        if (!TimeSpan.TryParseExact(text, formats, CultureInfo.InvariantCulture, out var t)) return false;
        seconds = t.TotalSeconds;
        return true;
    }
}
