/*
 * Plays text input scripts and checks what a world's input reports. A script is parsed into steps,
 * an InputScriptPlayer over those steps is added to the world as an input source, and the world is
 * stepped at 60 frames a second with state read after each step. Play does this for the key and
 * control tests; the parser tests need no world, and the click test sets the pointer callback
 * itself. The player has to be added before the first step, because the script's first frame is
 * played in that step.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Tests.Input;

public sealed class InputScriptTests
{
    /// <summary>
    /// Script times are in seconds and expectations in frames: at this step 0.05 is three frames
    /// and 1 is sixty.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>Plays the script and records, per frame, which of the watched keys were held or pressed.</summary>
    private static (List<string> Frames, InputScriptPlayer Player, World World) Play(string text, int frames, params Key[] watch)
    {
        var world = new World(new WorldOptions());
        var player = new InputScriptPlayer(InputScript.Parse(text, "walk.txt"));
        world.Input.AddSource(player);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            world.Step(Dt);
            var parts = new List<string>();
            foreach (var k in watch)
            {
                // A key that went down this frame is both pressed and held, so the press is tested
                // first; otherwise the "!" mark would show only for taps.
                if (world.Input.WasPressed(k)) parts.Add("!" + k);
                else if (world.Input.IsHeld(k)) parts.Add(k.ToString());
            }
            seen.Add(string.Join("+", parts));
        }
        return (seen, player, world);
    }

    [Fact]
    public void Holds_last_their_frames_exactly_and_follow_each_other_without_a_gap()
    {
        // Each hold is 0.05 * 60 = 3 frames: W fills frames 0 to 2, S and D fill 3 to 5, and the
        // last two frames are empty.
        var (frames, player, _) = Play("hold W 0.05\nhold S D 0.05\n", 8, Key.W, Key.S, Key.D);
        Assert.Equal(["!W", "W", "W", "!S+!D", "S+D", "S+D", "", ""], frames);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void Wait_holds_nothing_and_press_takes_one_frame()
    {
        // 0.0166 s is slightly less than one frame, yet W still gets a whole one. The two Space
        // lines must read as two presses although no empty frame lies between them.
        var (frames, _, _) = Play("# comment line\nwait 0.05   # three frames\npress Space\npress Space\nhold W 0.0166s\n", 7, Key.Space, Key.W);
        Assert.Equal(["", "", "", "!Space", "!Space", "!W", ""], frames);
    }

    [Fact]
    public void Finishes_only_after_the_last_step()
    {
        // Sixty steps play the whole second, but the player reports its end only in the 61st.
        var (_, player, _) = Play("hold W 1", 60, Key.W);
        Assert.False(player.IsFinished);
        var (_, done, _) = Play("hold W 1", 61, Key.W);
        Assert.True(done.IsFinished);
    }

    [Fact]
    public void Controls_are_set_and_stay_set()
    {
        // The wait lasts six frames and only three are stepped, so both controls are read while a
        // later step of the script is running.
        var (_, _, world) = Play("control vr.left.trigger on\ncontrol vr.left.stick 0 1\nwait 0.1", 3);
        Assert.True(world.Input.IsControlPressed("vr.left.trigger"));
        Assert.Equal(new Vector2(0, 1), world.Input.ReadControl2("vr.left.stick"));
    }

    /// <summary>
    /// The last word is the time and the words before it are keys, so in "HOLD 1 2 0.5" the 1 and 2
    /// are number keys held for half a second.
    /// </summary>
    [Theory]
    [InlineData("hold Up Shift 1", new[] { Key.UpArrow, Key.LeftShift })]
    [InlineData("hold leftarrow 2s", new[] { Key.LeftArrow })]
    [InlineData("HOLD 1 2 0.5", new[] { Key.Alpha1, Key.Alpha2 })]
    public void Key_names_are_read_without_case_and_with_aliases(string line, Key[] keys)
    {
        var step = Assert.Single(InputScript.Parse(line, "a.txt").Steps);
        Assert.Equal(keys, step.Keys);
    }

    [Theory]
    [InlineData("hold W", 1, "'hold' needs one or more keys")]
    [InlineData("\n\nhold Q1 2", 3, "unknown key 'Q1'")]
    [InlineData("hold None 2", 1, "unknown key 'None'")]
    [InlineData("press", 1, "'press' takes exactly one key")]
    [InlineData("wait soon", 1, "expected a time in seconds, found 'soon'")]
    [InlineData("wait -1", 1, "a time cannot be negative")]
    [InlineData("jump 2", 1, "unknown command 'jump'")]
    [InlineData("click 10", 1, "'click' takes a screen point")]
    [InlineData("move 10 -5", 1, "a screen point cannot be negative")]
    [InlineData("click ten 20", 1, "expected a number, found 'ten'")]
    [InlineData("control vr.left.trigger maybe", 1, "expects on or off")]
    // Names are exact: a list with commas is not read as flags (A,B was C), a misspelt control is not set silently.
    [InlineData("hold A,B 1", 1, "unknown key 'A,B'; keys held together are separated by spaces: hold A B 1")]
    [InlineData("hold LeftShift,W 1", 1, "unknown key 'LeftShift,W'")]
    [InlineData("press 65", 1, "unknown key '65'")]
    [InlineData("press A|B", 1, "unknown key 'A|B'")]
    [InlineData("wait 1\ncontrol vr.lft.trigger on", 2, "unknown control 'vr.lft.trigger'; use one of vr.left.trigger, ")]
    [InlineData("control VR.LEFT.TRIGGER on", 1, "unknown control 'VR.LEFT.TRIGGER'")]
    [InlineData("control vr.left.stik 0 1", 1, "unknown control 'vr.left.stik'")]
    // What the file says is shown escaped: no escape sequence reaches the terminal.
    [InlineData("press \u001b[2J", 1, "unknown key '\\u001B[2J'")]
    [InlineData("\u202Ehold W 1", 1, "unknown command '\\u202Ehold'")]
    public void Bad_lines_are_refused_with_the_file_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "walk.txt"));
        // The position is checked as the exact start of the message, the problem only as a part of
        // it, so a row may give just the telling words.
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"walk.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_click_presses_in_one_frame_and_releases_in_the_next_then_the_script_goes_on()
    {
        var world = new Tavro.Engine.Scene.World();
        var player = new InputScriptPlayer(InputScript.Parse("move 5 6\nclick 10 20\nhold W 0.05\n", "p.txt"));
        // Pointer state and whether W is held, frame by frame: the hold starts in the frame after the release.
        var seen = new List<(System.Numerics.Vector2, bool, bool)>();
        // The callback runs once in each step and also reads W, which ties pointer and key state
        // to the same frame. The move takes no frame of its own: the first call already reports
        // the click's 10 20. After the release the pointer stays there for the remaining calls.
        player.PointerMoved = (p, down) => seen.Add((p, down, world.Input.IsHeld(Key.W)));
        world.Input.AddSource(player);
        for (int i = 0; i < 6; i++) world.Step(1 / 60f);
        Assert.Equal(
            [(new(10, 20), true, false), (new(10, 20), false, false), (new(10, 20), false, true), (new(10, 20), false, true), (new(10, 20), false, true), (new(10, 20), false, false)],
            seen);
        Assert.True(player.IsFinished);
    }
}
