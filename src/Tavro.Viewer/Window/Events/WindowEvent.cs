using System.Numerics;

namespace Tavro.Viewer.Window.Events;

/// <summary>What happened: a key or a mouse button went down or up.</summary>
public enum WindowEventKind
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
}

/// <summary>
/// One input event of the window, in the order the window system sent it. <see cref="Code"/> is Raylib's
/// <c>KeyboardKey</c> for keys and its <c>MouseButton</c> for buttons; <see cref="Position"/> is the mouse in window
/// pixels (origin top left) when it happened.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, Vector2 Position)
{
    public bool IsKey => Kind is WindowEventKind.KeyDown or WindowEventKind.KeyUp;

    public bool IsDown => Kind is WindowEventKind.KeyDown or WindowEventKind.ButtonDown;
}
