using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Lets the mouse reach the graphics of the canvas on this object.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>A world-space canvas seen from behind is not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
