using Raylib_cs;
using Tavro.Engine.Input;

namespace Tavro.Viewer.Window;

/// <summary>Feeds the window's keyboard into the engine's input each frame, from the window's queued key events.</summary>
public sealed class KeyboardInput(DesktopInput desktop) : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();

    // Presses beyond the first in one frame wait for the next frames: a frame holds one press per key.
    private readonly int[] waitingPresses = new int[Map.Length];

    /// <summary>While false (the pause menu is open) every key reads as up.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>While true (a full-screen viewer is open) only the window's own keys (F-keys, Esc) reach the world, so walking keys do not move the body behind it.</summary>
    public bool OnlyWindowKeys { get; set; }

    public void Poll(InputState input, double time)
    {
        for (int i = 0; i < Map.Length; i++)
        {
            var (key, raylib) = Map[i];
            int presses = desktop.KeyPresses(raylib) + waitingPresses[i];
            if (!Enabled || (OnlyWindowKeys && !IsWindowKey(key)))
            {
                waitingPresses[i] = 0;
                continue;
            }
            input.SetHeld(key, desktop.IsKeyDown(raylib));
            if (presses == 0) continue;
            // A key pressed and released between two frames still counts as pressed once.
            input.Tap(key);
            waitingPresses[i] = presses - 1;
        }
    }

    /// <summary>The keys the window acts on itself: the F-keys and Esc.</summary>
    public static bool IsWindowKey(Key key) => key is >= Key.F1 and <= Key.F12 or Key.Escape;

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
