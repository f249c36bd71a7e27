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

    private readonly List<Button> buttons = new();

    /// <summary>The open viewer's close button, or none.</summary>
    public Button? FindClose(World world)
    {
        world.FindAll(buttons);
        foreach (var b in buttons)
        {
            if (b.SceneObject.Name != CloseButtonName || !b.Interactable || !b.SceneObject.ActiveInHierarchy) continue;
            if (RootCanvas(b.SceneObject) is { RenderMode: CanvasRenderMode.ScreenOverlay }) return b;
        }
        return null;
    }

    private static Canvas? RootCanvas(SceneObject o)
    {
        var canvas = Canvas.Of(o);
        while (canvas is { IsRoot: false } && canvas.Transform.Parent is { } parent) canvas = Canvas.Of(parent.SceneObject);
        return canvas;
    }
}
