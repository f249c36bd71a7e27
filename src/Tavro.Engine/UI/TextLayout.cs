namespace Tavro.Engine.UI;

/// <summary>Breaks text into lines that fit a width and finds the font size at which text fits a box.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lines of <paramref name="text"/> at <paramref name="fontSize"/>, broken at spaces so each fits <paramref name="width"/>
    /// where it can; explicit line breaks are kept. A single word wider than the box stays on its own line.
    /// </summary>
    public static List<string> Wrap(string text, float fontSize, float width, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.MeasureWidth(candidate, fontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Whether the text, wrapped, fits a box of the given size at a font size.</summary>
    public static bool Fits(string text, float fontSize, float width, float height, ITextMeasurer measurer)
    {
        var lines = Wrap(text, fontSize, width, measurer);
        if (lines.Count * measurer.LineHeight(fontSize) > height) return false;
        foreach (var line in lines)
        {
            if (measurer.MeasureWidth(line, fontSize) > width) return false;
        }
        return true;
    }

    /// <summary>
    /// The largest whole size in [<paramref name="minSize"/>, <paramref name="maxSize"/>] at which the text fits the box;
    /// the minimum when even that does not fit. Sizes are whole numbers as fonts are rasterised at them.
    /// </summary>
    public static float BestFit(string text, float minSize, float maxSize, float width, float height, ITextMeasurer measurer)
    {
        float lowest = MathF.Max(1f, MathF.Ceiling(MathF.Min(minSize, maxSize)));
        float highest = MathF.Floor(MathF.Max(minSize, maxSize));
        if (highest < lowest) return lowest;
        if (!Fits(text, lowest, width, height, measurer)) return lowest;
        // Fitting is monotone in the size, so the largest fitting size is found by bisection.
        int lo = (int)lowest, hi = (int)highest;
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (Fits(text, mid, width, height, measurer)) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}
