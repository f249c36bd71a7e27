using Raylib_cs;
using Tavro.Engine.Input;

namespace Tavro.Viewer.Window;

/// <summary>Feeds the window's keyboard into the engine's input each frame.</summary>
public sealed class KeyboardInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    /// <summary>While false (the pause menu is open) every key reads as up.</summary>
    public bool Enabled { get; set; } = true;

    public void Poll(InputState input, double time)
    {
        foreach (var (key, raylib) in Map)
        {
            bool down = Enabled && Raylib.IsKeyDown(raylib);
            input.SetHeld(key, down);
            // A key pressed and released between two frames still counts as pressed once.
            if (Enabled && !down && Raylib.IsKeyPressed(raylib)) input.Tap(key);
        }
    }

    /// <summary>Raylib's key for ours.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in Map) if (k == key) return r;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
        ]);
        return [.. map];
    }
}
