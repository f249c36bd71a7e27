using Raylib_cs;
using Tavro.Viewer.Window.Events;

namespace Tavro.Viewer.Window;

/// <summary>The mouse and its left button: each press and release of the frame where it happened, then where the mouse is now.</summary>
public sealed class MousePointer(DesktopInput input) : IPointerSource
{
    public void Read(long frame, List<PointerSample> into)
    {
        foreach (var e in input.Events)
        {
            if (!e.IsKey && e.Code == (int)MouseButton.Left) into.Add(new PointerSample(e.Position, e.IsDown));
        }
        into.Add(new PointerSample(input.MousePosition, input.IsButtonDown(MouseButton.Left)));
    }
}
