using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>The root of a UI tree: drawn over the screen, or as a panel in the 3D world (100 units to the metre at scale 0.01).</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    /// <summary>Higher orders draw on top among overlay canvases.</summary>
    public int SortOrder { get; set; }

    /// <summary>Bumped whenever something under the canvas changes, so drawing can skip unchanged canvases.</summary>
    [RuntimeState]
    public int Version { get; internal set; }

    public void MarkChanged() => Version++;
}
