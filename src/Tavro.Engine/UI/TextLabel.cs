using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>Text in the rectangle; with automatic sizing it takes the largest size between the minimum and maximum that fits.</summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private float fontSize = 24;
    private bool autoSize;
    private float minSize = 10;
    private float maxSize = 72;
    private TextAlignment alignment = TextAlignment.TopLeft;

    public string Text { get => text; set { value ??= ""; if (text != value) { text = value; Changed(); } } }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; Changed(); } } }

    public bool AutoSize { get => autoSize; set { if (autoSize != value) { autoSize = value; Changed(); } } }

    public float MinSize { get => minSize; set { if (minSize != value) { minSize = value; Changed(); } } }

    public float MaxSize { get => maxSize; set { if (maxSize != value) { maxSize = value; Changed(); } } }

    public TextAlignment Alignment { get => alignment; set { if (alignment != value) { alignment = value; Changed(); } } }

    public bool Bold { get; set; }

    /// <summary>The size the text is drawn at: the font size, or with automatic sizing the best fit for the rectangle.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!autoSize) return fontSize;
            var box = IsAttached ? SceneObject.GetComponent<RectLayout>()?.Size ?? Vector2.Zero : Vector2.Zero;
            return ResolveFontSize(box, IsAttached ? World.Ui.TextMeasurer : DefaultTextMeasurer.Instance);
        }
    }

    /// <summary>The size the text takes in a box of <paramref name="box"/> canvas units as measured by <paramref name="measurer"/>.</summary>
    public float ResolveFontSize(Vector2 box, ITextMeasurer measurer) =>
        autoSize ? TextLayout.BestFit(text, minSize, maxSize, box.X, box.Y, measurer) : fontSize;
}
