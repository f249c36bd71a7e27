using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>Lets rays from tracked XR controllers hit the UI elements of the canvas on this object.</summary>
public sealed class TrackedDeviceRaycaster : Component
{
    /// <summary>A world-space canvas seen from behind is not hit.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
