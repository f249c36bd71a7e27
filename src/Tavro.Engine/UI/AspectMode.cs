/*
 * Selects how AspectRatioFitter derives its rectangle's size.
 */
namespace Tavro.Engine.UI;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,
    FitInParent,
    /// <summary>
    /// Covers the parent: ratio 2 over 100x100 gives 200x100.
    /// </summary>
    EnvelopeParent,
}
