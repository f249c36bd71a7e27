using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Platform;
using Tavro.Viewer.Window.Events;

namespace Tavro.Viewer.Window;

/// <summary>
/// The window's keyboard and mouse, one frame at a time, built from the window system's event queue: every press
/// and release counts, in order, once, even when both came between two frames. The window takes the frame's events
/// at the start of each of its frames; readers (the walking keys, the pointer, the VR simulator) ask it afterwards.
/// </summary>
/// <remarks>Codes are Raylib's <see cref="KeyboardKey"/> and <see cref="MouseButton"/> values.</remarks>
public sealed class DesktopInput
{
    private const int KeyCodes = 512;
    private const int ButtonCodes = 8;

    private readonly WindowEventQueue queue = new();
    private readonly List<WindowEvent> events = new(64);
    private readonly bool[] keysDown = new bool[KeyCodes];
    private readonly int[] keyPresses = new int[KeyCodes];
    private readonly bool[] buttonsDown = new bool[ButtonCodes];
    private readonly int[] buttonPresses = new int[ButtonCodes];
    // The sampling fallback compares with the last frame's state.
    private readonly bool[] sampledKeys = new bool[KeyCodes];
    private readonly bool[] sampledButtons = new bool[ButtonCodes];
    private bool attached, hasPosition;

    /// <summary>True when events come from the window system's queue; false when they are sampled once per frame (presses and releases within one frame are then lost).</summary>
    public bool Queued { get; private set; }

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<WindowEvent> Events => events;

    /// <summary>The mouse in window pixels (origin top left) at the start of this frame.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel turns since the last frame (positive away from the visitor).</summary>
    public float Wheel { get; private set; }

    /// <summary>Held at the end of the frame's events.</summary>
    public bool IsKeyDown(KeyboardKey key) => InRange((int)key, KeyCodes) && keysDown[(int)key];

    /// <summary>How many times the key went down since the last frame (a tap within the frame counts).</summary>
    public int KeyPresses(KeyboardKey key) => InRange((int)key, KeyCodes) ? keyPresses[(int)key] : 0;

    public bool WasKeyPressed(KeyboardKey key) => KeyPresses(key) > 0;

    public bool IsButtonDown(MouseButton button) => InRange((int)button, ButtonCodes) && buttonsDown[(int)button];

    public int ButtonPresses(MouseButton button) => InRange((int)button, ButtonCodes) ? buttonPresses[(int)button] : 0;

    public bool WasButtonPressed(MouseButton button) => ButtonPresses(button) > 0;

    /// <summary>Either Control key held.</summary>
    public bool IsControlDown => IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);

    /// <summary>Starts reading the open window's events; says once in the log when only sampling is possible.</summary>
    internal void Attach(Log log)
    {
        if (attached) return;
        attached = true;
        Queued = GlfwEventHook.TryInstall(queue, out var why);
        if (!Queued) log.Warning($"Input is sampled once per frame ({why}): a click or key tap shorter than a frame may be missed.");
    }

    internal void Detach()
    {
        if (attached && Queued) GlfwEventHook.Uninstall();
        attached = false;
        Queued = false;
    }

    /// <summary>Takes the events that arrived since the last frame and works out this frame's state from them.</summary>
    public void BeginFrame()
    {
        events.Clear();
        Array.Clear(keyPresses);
        Array.Clear(buttonPresses);
        if (!attached) return;
        var position = Raylib.GetMousePosition();
        MouseDelta = hasPosition ? position - MousePosition : Vector2.Zero;
        MousePosition = position;
        hasPosition = true;
        Wheel = Raylib.GetMouseWheelMove();
        if (Queued) queue.Drain(events);
        else Sample();
        foreach (var e in events) Apply(e);
    }

    /// <summary>Adds an event as if the window system had sent it (tests of the readers).</summary>
    internal void Inject(WindowEvent e)
    {
        events.Add(e);
        Apply(e);
    }

    private void Apply(WindowEvent e)
    {
        if (e.IsKey)
        {
            if (!InRange(e.Code, KeyCodes)) return;
            if (e.IsDown) keyPresses[e.Code]++;
            keysDown[e.Code] = e.IsDown;
        }
        else
        {
            if (!InRange(e.Code, ButtonCodes)) return;
            if (e.IsDown) buttonPresses[e.Code]++;
            buttonsDown[e.Code] = e.IsDown;
        }
    }

    // Without the queue: changes since the last frame, plus the keys Raylib queued as pressed but that are up again.
    private void Sample()
    {
        var position = MousePosition;
        for (int code = 0; code < KeyCodes; code++)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)code);
            if (down != sampledKeys[code]) events.Add(new WindowEvent(down ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, code, position));
            sampledKeys[code] = down;
        }
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (!InRange(key, KeyCodes) || sampledKeys[key]) continue;
            events.Add(new WindowEvent(WindowEventKind.KeyDown, key, position));
            events.Add(new WindowEvent(WindowEventKind.KeyUp, key, position));
        }
        for (int code = 0; code < ButtonCodes; code++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)code);
            if (down != sampledButtons[code]) events.Add(new WindowEvent(down ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, code, position));
            sampledButtons[code] = down;
        }
    }

    private static bool InRange(int code, int count) => code >= 0 && code < count;
}
