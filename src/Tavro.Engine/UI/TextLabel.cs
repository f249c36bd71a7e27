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
}
