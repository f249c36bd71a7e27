using Raylib_cs;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Viewer.Window;
using Tavro.Viewer.Window.Events;
using Tavro.Tests.Kit;

namespace Tavro.Viewer.Tests.Window;

/// <summary>The window's key events as the world sees them, fed without a window.</summary>
public sealed class KeyboardInputTests
{
    private readonly World world = TestWorlds.Create();
    private readonly DesktopInput desktop = new();
    private readonly KeyboardInput keyboard;

    public KeyboardInputTests()
    {
        keyboard = new KeyboardInput(desktop);
        world.Input.AddSource(keyboard);
    }

    private void Frame(params (WindowEventKind Kind, KeyboardKey Key)[] events)
    {
        desktop.BeginFrame();
        foreach (var (kind, key) in events) desktop.Inject(new WindowEvent(kind, (int)key, default));
        world.Step(1 / 60f);
    }

    [Fact]
    public void A_tap_within_one_frame_is_one_press_and_two_taps_are_two_presses_in_two_frames()
    {
        Frame((WindowEventKind.KeyDown, KeyboardKey.C), (WindowEventKind.KeyUp, KeyboardKey.C));
        Assert.True(world.Input.WasPressed(Key.C), "the tap is pressed in its frame");
        Assert.False(world.Input.IsHeld(Key.C), "and not held after it");
        Frame();
        Assert.False(world.Input.WasPressed(Key.C), "one tap is one press");

        Frame((WindowEventKind.KeyDown, KeyboardKey.C), (WindowEventKind.KeyUp, KeyboardKey.C), (WindowEventKind.KeyDown, KeyboardKey.C), (WindowEventKind.KeyUp, KeyboardKey.C));
        Assert.True(world.Input.WasPressed(Key.C));
        Frame();
        Assert.True(world.Input.WasPressed(Key.C), "the second tap of the frame is pressed in the next one");
        Frame();
        Assert.False(world.Input.WasPressed(Key.C));
    }

    [Fact]
    public void While_a_viewer_is_open_walking_keys_do_not_reach_the_world_but_Esc_does()
    {
        keyboard.OnlyWindowKeys = true;
        Frame((WindowEventKind.KeyDown, KeyboardKey.W), (WindowEventKind.KeyDown, KeyboardKey.Escape), (WindowEventKind.KeyUp, KeyboardKey.Escape));
        Assert.False(world.Input.IsHeld(Key.W));
        Assert.False(world.Input.WasPressed(Key.W));
        Assert.True(world.Input.WasPressed(Key.Escape));

        keyboard.OnlyWindowKeys = false;
        Frame();
        Assert.True(world.Input.IsHeld(Key.W), "W still held once the viewer is closed walks again");
    }
}
