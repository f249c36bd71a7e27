using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Viewer.Window;

/// <summary>
/// Finds the full-screen viewer that is open, if any: a close button ("CloseButton") shown on a screen overlay canvas,
/// as the picture and video viewers have. Esc presses that button.
/// </summary>
public sealed class OpenViewer
{
    public const string CloseButtonName = "CloseButton";

    private readonly List<SceneObject> named = new();

    /// <summary>The open viewer's close button, or none.</summary>
    public Button? FindClose(World world)
    {
        // By name from the world's index: a walk over every button costs a frame's worth in an exhibition of a thousand pictures.
        named.Clear();
        world.FindAllNamed(CloseButtonName, named);
        Button? found = null;
        foreach (var o in named)
        {
            if (o.GetComponent<Button>() is not { Interactable: true } b) continue;
            if (RootCanvas(o) is { RenderMode: CanvasRenderMode.ScreenOverlay }) { found = b; break; }
        }
        named.Clear();
        return found;
    }

    private static Canvas? RootCanvas(SceneObject o)
    {
        var canvas = Canvas.Of(o);
        while (canvas is { IsRoot: false } && canvas.Transform.Parent is { } parent) canvas = Canvas.Of(parent.SceneObject);
        return canvas;
    }
}
