using Raylib_cs;

namespace Tavro.Viewer.Window;

/// <summary>The mouse and its left button.</summary>
public sealed class MousePointer : IPointerSource
{
    public PointerSample Read(long frame) => new(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
}
