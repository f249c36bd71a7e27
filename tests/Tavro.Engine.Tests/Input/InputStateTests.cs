/*
 * Checks how keys, controls and actions read frame by frame when one scripted source feeds a
 * world. The test framework builds a new instance for each test case, so each row starts with a
 * fresh world and source, joined in the constructor before any step. A test sets state on the
 * source, steps the world so that it takes that state in, and then reads it from world.Input or
 * through an action or action reference built on it.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Tests.Scene;

namespace Tavro.Engine.Tests.Input;

public sealed class InputStateTests
{
    private readonly World world = new();
    private readonly ScriptedInput keys = new();

    public InputStateTests() => world.Input.AddSource(keys);

    // Frames separated by ';'. Script words: hold, release, tap. Expected: H held, P pressed this frame, R released, - nothing.
    [Theory]
    [InlineData("hold;-;-;release;-", "HP;H;H;R;-")]
    [InlineData("tap;-", "P;-")]                 // a tap within one frame is a press without a hold
    [InlineData("tap tap;-", "P;-")]
    [InlineData("hold tap;-;release", "HP;H;R")]
    [InlineData("hold;release;hold", "HP;R;HP")]
    [InlineData("-;-", "-;-")]
    public void Keys_HeldVersusPressedThisFrame(string script, string expected)
    {
        // For "hold tap;-;release" both words of the first frame are applied before its single
        // step, giving HP; the second frame changes nothing and gives H; the third gives R.
        var frames = script.Split(';');
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            foreach (var word in frame.Split(' '))
            {
                // The word "-" matches no branch, so that frame is stepped with the source left as
                // it was.
                if (word == "hold") keys.Hold(Key.A);
                else if (word == "release") keys.Release(Key.A);
                else if (word == "tap") keys.Press(Key.A);
            }
            world.Step(1f / 60f);
            var i = world.Input;
            // The letters are added in the fixed order H, P, R, and expected strings must keep to
            // it. A tap gives P alone, with no R in the frame after.
            var state = (i.IsHeld(Key.A) ? "H" : "") + (i.WasPressed(Key.A) ? "P" : "") + (i.WasReleased(Key.A) ? "R" : "");
            seen.Add(state.Length == 0 ? "-" : state);
        }

        Assert.Equal(expected, string.Join(';', seen));
    }

    [Fact]
    public void KeyNone_IsNeverHeldNorPressed()
    {
        // The key is tried on both routes: through the source before the step, and straight on the
        // world's input after it, where no source could filter it out.
        keys.Hold(Key.None);
        keys.Press(Key.None);
        world.Step(1f / 60f);
        world.Input.SetHeld(Key.None, true);
        world.Input.Tap(Key.None);

        Assert.False(world.Input.IsHeld(Key.None));
        Assert.False(world.Input.WasPressed(Key.None));
        Assert.False(world.Input.WasReleased(Key.None));
    }

    [Fact]
    public void Input_IsReadBeforeTheUpdatesOfItsFrame()
    {
        var probe = world.CreateObject("P").AddComponent<Probe>();
        var pressedInUpdate = new List<bool>();
        // The reading is taken inside the update itself. Were input read after the updates, the
        // press would show one frame late, as false then true.
        probe.OnUpdateDo = p => pressedInUpdate.Add(p.World.Input.WasPressed(Key.Space));

        keys.Press(Key.Space);
        world.Step(1f / 60f);
        world.Step(1f / 60f);

        Assert.Equal([true, false], pressedInUpdate);
    }

    // "Grab" is bound to the right grip when the row defines it.
    [Theory]
    [InlineData(null, true, true, false)]        // unset
    [InlineData("", true, true, false)]
    [InlineData("Missing", true, true, false)]   // names no action
    [InlineData("Grab", false, true, false)]     // the scene defines no actions
    [InlineData("Grab", true, false, false)]
    [InlineData("Grab", true, true, true)]
    public void ActionReferences_UnsetOrUnresolved_CountAsNotPressed(string? actionName, bool defined, bool gripPressed, bool expected)
    {
        if (defined) world.Input.Actions["Grab"] = new InputAction("Grab", "vr.right.grip", world.Input);
        // The value is set along with the pressed flag, so the row with an unpressed grip still
        // has 0.5 to read.
        keys.SetControl("vr.right.grip", gripPressed, new Vector2(0.5f, 0));
        var reference = new InputActionReference(actionName, world.Input);

        // Nothing was pressed before this first step, so held and pressed this frame must agree
        // and one expected value serves for both.
        world.Step(1f / 60f);

        Assert.Equal(expected, reference.IsPressed());
        Assert.Equal(expected, reference.WasPressedThisFrame());
        // A resolved action reads its control's value whether or not it is pressed; an unresolved one reads zero.
        bool resolves = defined && actionName == "Grab";
        Assert.Equal(resolves ? new Vector2(0.5f, 0) : Vector2.Zero, reference.ReadValue2());
    }

    [Fact]
    public void AReferenceWithoutInput_CountsAsNotPressed()
    {
        // With no input there is nothing to look the name up in, so the action is null and the
        // readings fall back to false and zero instead of throwing.
        var reference = new InputActionReference("Grab", null);

        Assert.Null(reference.Action);
        Assert.False(reference.IsPressed());
        Assert.False(reference.WasPressedThisFrame());
        Assert.Equal(Vector2.Zero, reference.ReadValue2());
    }

    [Fact]
    public void AnAction_IsPressedThisFrameOnlyInTheFrameItWentDown()
    {
        var trigger = new InputAction("Select", "vr.left.trigger", world.Input);
        var stick = new InputAction("Move", "vr.left.stick", world.Input);
        var seen = new List<string>();

        foreach (var down in new[] { true, true, false, true })
        {
            keys.SetControl("vr.left.trigger", down);
            // The stick gets a value but never a pressed flag, so it is not pressed even in the
            // last frame, where its Y is 1.
            keys.SetControl("vr.left.stick", false, new Vector2(0, down ? 1 : 0));
            world.Step(1f / 60f);
            seen.Add($"{(trigger.IsPressed() ? "H" : "-")}{(trigger.WasPressedThisFrame() ? "P" : "-")}{stick.ReadValue2().Y}");
        }

        // Each entry is held, pressed this frame and the stick's Y. The trigger goes down, down,
        // up, down; the second P appears only because of the up frame before it.
        Assert.Equal(["HP1", "H-1", "--0", "HP1"], seen);
        Assert.False(stick.IsPressed(), "a stick is not a button");
    }

    [Fact]
    public void AnUnknownControl_ReadsAsNotPressedAndZero()
    {
        // Reading an unknown control is quiet, whereas a script that names one is refused when it
        // is parsed.
        world.Step(1f / 60f);

        Assert.False(world.Input.IsControlPressed("vr.left.nothing"));
        Assert.False(world.Input.WasControlPressed("vr.left.nothing"));
        Assert.Equal(Vector2.Zero, world.Input.ReadControl2("vr.left.nothing"));
        Assert.Null(world.Input.FindAction("Nothing"));
    }
}
