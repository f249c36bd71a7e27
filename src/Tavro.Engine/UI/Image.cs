using Tavro.Engine.Rendering;

namespace Tavro.Engine.UI;

/// <summary>A sprite tinted by a colour, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;

    public Sprite? Sprite { get => sprite; set { if (sprite != value) { sprite = value; Changed(); } } }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
