namespace Tavro.Engine.UI;

/// <summary>Measures text in a font: the drawing layer supplies one for its real font, headless runs use <see cref="DefaultTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in canvas units of one line of text at a font size.</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>Distance between baselines of consecutive lines at a font size.</summary>
    float LineHeight(float fontSize);
}
