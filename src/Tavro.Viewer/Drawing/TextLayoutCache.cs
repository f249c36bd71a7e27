using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine.UI;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The lines a text label breaks into, and their widths, kept from one draw to the next. Overlay canvases are drawn
/// every frame: fitting and breaking their text again each time would allocate strings every frame. A label's entry is
/// worked out again when its text, box or sizing changes, and goes with the label.
/// </summary>
public sealed class TextLayoutCache(ITextMeasurer measurer)
{
    private readonly ConditionalWeakTable<TextLabel, Entry> entries = new();

    /// <summary>How many times a label was laid out (not found up to date), for tests.</summary>
    public int Layouts { get; private set; }

    /// <summary>The label's lines for a box of <paramref name="box"/> canvas units.</summary>
    public Entry For(TextLabel label, Vector2 box)
    {
        if (entries.TryGetValue(label, out var entry) && entry.Matches(label, box)) return entry;
        if (entry is null)
        {
            entry = new Entry();
            entries.AddOrUpdate(label, entry);
        }
        entry.Lay(label, box, measurer);
        Layouts++;
        return entry;
    }

    public sealed class Entry
    {
        private readonly List<string> lines = new();
        private readonly List<float> widths = new();
        private string text = "";
        private Vector2 box;
        private float fontSize, minSize, maxSize;
        private bool autoSize, laid;

        /// <summary>The font size the text is drawn at.</summary>
        public float Size { get; private set; }

        public IReadOnlyList<string> Lines => lines;

        /// <summary>Each line's width at <see cref="Size"/>, in canvas units.</summary>
        public IReadOnlyList<float> Widths => widths;

        internal bool Matches(TextLabel label, Vector2 box) =>
            laid && ReferenceEquals(text, label.Text) && this.box == box && autoSize == label.AutoSize
            && fontSize == label.FontSize && minSize == label.MinSize && maxSize == label.MaxSize;

        internal void Lay(TextLabel label, Vector2 box, ITextMeasurer measurer)
        {
            (text, this.box, autoSize, fontSize, minSize, maxSize) = (label.Text, box, label.AutoSize, label.FontSize, label.MinSize, label.MaxSize);
            Size = label.ResolveFontSize(box, measurer);
            lines.Clear();
            widths.Clear();
            lines.AddRange(TextLayout.Wrap(text, Size, box.X, measurer));
            foreach (var line in lines) widths.Add(measurer.MeasureWidth(line, Size));
            laid = true;
        }
    }
}
