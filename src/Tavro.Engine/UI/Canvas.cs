using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>The root of a UI tree: drawn over the screen, or as a panel in the 3D world (canvas units times the object's scale).</summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode renderMode = CanvasRenderMode.ScreenOverlay;
    private Vector2 screenSize = new(1280, 720);

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set { if (renderMode != value) { renderMode = value; Version++; } }
    }

    /// <summary>Higher orders draw on top among overlay canvases.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen in canvas units (pixels over the scaler's factor); the app sets it from the window.</summary>
    [RuntimeState]
    public Vector2 ScreenSize
    {
        get => screenSize;
        set { if (screenSize != value) { screenSize = value; Version++; } }
    }

    /// <summary>Bumped whenever something under the canvas changes, so drawing can skip unchanged canvases.</summary>
    [RuntimeState]
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The nearest canvas on the object or above it.</summary>
    public static Canvas? Of(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Tells the canvas above <paramref name="o"/> that its picture changed.</summary>
    public static void MarkChanged(SceneObject o) => Of(o)?.MarkChanged();
}
