namespace Tavro.Engine.UI;

/// <summary>A deterministic measurer for headless runs: every character is half the font size wide, lines 1.2 sizes apart.</summary>
public sealed class DefaultTextMeasurer : ITextMeasurer
{
    public static readonly DefaultTextMeasurer Instance = new();

    public const float CharacterWidth = 0.5f;

    public const float LineSpacing = 1.2f;

    public float MeasureWidth(string text, float fontSize) => (text?.Length ?? 0) * CharacterWidth * fontSize;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}
