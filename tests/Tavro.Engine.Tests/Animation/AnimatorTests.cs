/*
 * Drives an Animator through short scripts and checks the state, pose and log that come out. Every
 * test works on its own AnimationFixture, whose Play takes steps separated by semicolons: set a
 * float or a bool, set a trigger, or step a number of frames. Transitions read the parameters
 * during a step, so the order inside a script matters. A frame lasts 1/60 s and the fixture's
 * clips put the arm at known positions, so ArmPosition tells which clips are mixed and how far
 * they have played. EditModeAnimationTests does the same for a world that is not playing.
 */
using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Platform;

namespace Tavro.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no case sees
    /// parameters or log entries left by another.
    /// </summary>
    private readonly AnimationFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The two rows with Climbing and Jump belong together. In the first frame after the trigger
    /// the transition into Climb is skipped because Climb is playing, so Jump wins. One frame later
    /// the trigger is used up while Climbing is still true, which takes the animator back to Climb.
    /// </summary>
    [Theory]
    [InlineData("step 1", "Locomotion")]
    [InlineData("trigger Jump; step 1", "Jump")]
    [InlineData("trigger Jump; step 29", "Jump")]               // the 0.5 s clip has not played through
    [InlineData("trigger Jump; step 31", "Fall")]               // exit time 1: the clip has played through
    [InlineData("bool Grounded false; step 1", "Fall")]
    [InlineData("bool Grounded false; step 1; bool Grounded true; step 1", "Locomotion")]
    [InlineData("bool Climbing true; step 5", "Climb")]
    [InlineData("bool Climbing true; step 1; trigger Jump; step 1", "Jump")]   // any-state transitions in file order, never into the state playing
    [InlineData("bool Climbing true; step 1; trigger Jump; step 2", "Climb")]
    [InlineData("bool Climbing true; step 1; bool Climbing false; step 1", "Locomotion")]
    [InlineData("float Speed 10; step 1", "Locomotion")]         // greater is strict
    [InlineData("float Speed 10.5; step 1", "Dash")]
    [InlineData("float Speed 10.5; step 1; float Speed 3; step 1", "Locomotion")]
    public void Transitions_follow_the_parameters(string script, string state)
    {
        f.Play(script);
        Assert.Equal(state, f.Animator.State);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_tests_it_and_counted()
    {
        // Without a step no transition is tested, so the trigger is still set here.
        f.Play("trigger Jump");
        Assert.True(f.Animator.IsTriggerSet("Jump"));
        f.Play("step 1");
        Assert.False(f.Animator.IsTriggerSet("Jump"));
        // This makes 31 frames since the trigger: one that enters Jump at time 0, then 30/60 = 0.5
        // s, the whole clip.
        f.Play("step 30");
        Assert.Equal(("Fall", 1), (f.Animator.State, f.Animator.TriggerCount("Jump")));
        // Grounded was never set to false, so Fall leaves again on the next frame. The trigger was
        // not set again either, so its count stays at 1.
        f.Play("step 1");
        Assert.Equal(("Locomotion", 1), (f.Animator.State, f.Animator.TriggerCount("Jump")));
    }

    [Fact]
    public void An_any_state_transition_does_not_restart_the_state_playing()
    {
        // Climbing stays true for all 31 frames. If its transition could enter the state already
        // playing, each frame would restart the climb and StateTime would stay at 0.
        f.Play("bool Climbing true; float ClimbDirection 1; step 31");
        Assert.Equal("Climb", f.Animator.State);
        Approx.Equal(0.5f, f.Animator.StateTime, 1e-3f, "half a second into the climb");
    }

    /// <summary>
    /// The clips hold the arm at X = 0, 1 and 2 at the thresholds 0, 1 and 2, so inside that range
    /// the mixed X equals Speed: 1.5 is half walk and half run.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, 0f)]   // below the first threshold: all on the first clip
    [InlineData(3f, 2f)]    // above the last: all on the last
    public void A_blend_mixes_the_two_clips_around_its_parameter(float speed, float armX)
    {
        f.Play($"float Speed {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}; step 1");
        Approx.Equal(armX, f.ArmPosition.X, 1e-4f, $"arm at Speed {speed}");
    }

    [Fact]
    public void Blended_clips_keep_in_step_over_the_mixed_length()
    {
        // Walk lasts 1 s and run 0.5 s; half-way between them a play-through lasts 0.75 s.
        f.Play("float Speed 1.5; step 1");
        // Taken after the frame that sets the speed, so that just the 45 frames below are
        // measured. StateTime counts play-throughs, not seconds: 45/60 = 0.75 s must add 1.
        float start = f.Animator.StateTime;
        f.Frames(45);
        Approx.Equal(1f, f.Animator.StateTime - start, 1e-3f, "play-throughs in 0.75 s");
    }

    [Fact]
    public void A_cross_fade_mixes_the_states_over_its_duration()
    {
        // The arm is at the falling position after a single frame, so this transition shows no
        // fade. The one back to Locomotion does.
        f.Play("bool Grounded false; step 1");
        Approx.Equal(5f, f.ArmPosition.X, 1e-4f, "falling");
        // This frame starts the fade and adds nothing to its progress; the 12 frames after it make
        // up the full 0.2 s.
        f.Play("bool Grounded true; step 1");
        Assert.Equal(("Locomotion", "Fall"), (f.Animator.State, f.Animator.FadingFrom));
        f.Frames(6);   // 0.1 s of the 0.2 s fade from fall (5) to idle (0)
        Approx.Equal(2.5f, f.ArmPosition.X, 0.01f, "half-way through the fade");
        f.Frames(6);
        Assert.Null(f.Animator.FadingFrom);
        Approx.Equal(0f, f.ArmPosition.X, 1e-4f, "idle once the fade is over");
    }

    /// <summary>
    /// Half a loop forwards and half a loop backwards end at the same point of the climb, which is
    /// why directions 1 and -1 both expect 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 0f)]     // hanging still: the climb stands
    [InlineData(-1f, 0.5f)]  // climbing down plays the loop backwards
    public void A_speed_parameter_scales_and_reverses_the_state(float direction, float armY)
    {
        f.Play($"bool Climbing true; float ClimbDirection {direction.ToString(System.Globalization.CultureInfo.InvariantCulture)}; step 1");
        float before = f.ArmPosition.Y;
        f.Frames(30);
        Approx.Equal(armY, Wrap(f.ArmPosition.Y - before), 1e-3f, $"climb moved by direction {direction}");

        // The arm's Y drops by 1 where the loop starts again, so a negative difference has crossed
        // that seam and gets the 1 back: -0.5 becomes 0.5.
        static float Wrap(float d) => d < 0f ? d + 1f : d;
    }

    [Fact]
    public void A_clip_plays_from_the_frame_its_state_is_entered_until_the_exit_time()
    {
        // The state is entered in the first frame and poses its start there.
        f.Play("trigger Jump; step 15");
        Approx.Equal(14f / 30f, f.ArmPosition.Y, 1e-3f, "rising through the jump");
        f.Play("step 14");
        Approx.Equal(28f / 30f, f.ArmPosition.Y, 1e-3f, "near the top");
        f.Play("step 1");
        Assert.Equal("Jump", f.Animator.State);
        f.Play("step 1");
        Assert.Equal("Fall", f.Animator.State);
    }

    [Fact]
    public void Rotations_blend_between_clips_and_channels_no_clip_names_are_left_alone()
    {
        // The clips are read when the controller is loaded, so the files must be replaced before
        // the Load below. Rotation keys are a time followed by Euler degrees.
        f.Write("idle.json", """{ "loop": true, "length": 1, "curves": [ { "path": "Leg", "rotation": [[0, 0, 0, 0]] } ] }""");
        f.Write("walk.json", """{ "loop": true, "length": 1, "curves": [ { "path": "Leg", "rotation": [[0, 90, 0, 0]] } ] }""");
        f.Animator.Controller = AnimatorController.Load(Path.Combine(f.Dir, "figure.json"));
        var leg = f.Figure.Transform.Find("Leg")!;
        // Set to something other than zero, so that a position written by a clip without position
        // keys would show.
        leg.LocalPosition = new Vector3(0, -1, 0);
        f.Play("float Speed 0.5; step 1");
        Approx.SameRotation(Tavro.Engine.Math.Rotations.FromEuler(45, 0, 0), leg.LocalRotation, 1e-3f, "half-way between 0 and 90 degrees");
        Approx.Equal(new Vector3(0, -1, 0), leg.LocalPosition, 1e-6f, "no clip moves the leg");
    }

    [Theory]
    [InlineData("float Nope 1", "Animator on '/Figure': the controller figure.json has no parameter \"Nope\"")]
    [InlineData("bool Speed true", "Animator on '/Figure': parameter \"Speed\" is a float, not a bool")]
    [InlineData("trigger Grounded", "Animator on '/Figure': parameter \"Grounded\" is a bool, not a trigger")]
    public void A_bad_parameter_name_is_reported_once_and_changes_nothing(string step, string warning)
    {
        var before = f.Animator.Parameters;
        // Three bad calls, two before the frame and one after it, must leave a single warning.
        f.Play($"{step}; {step}; step 1; {step}");
        Assert.Equal([warning], f.World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(before, f.Animator.Parameters);
    }

    [Fact]
    public void Without_a_controller_each_name_is_reported_once()
    {
        // Two warnings come from three calls: Speed is reported once although it is set twice, and
        // Grounded once.
        f.Animator.Controller = null;
        f.Animator.SetFloat("Speed", 1);
        f.Animator.SetFloat("Speed", 2);
        f.Animator.SetBool("Grounded", true);
        Assert.Equal(2, f.World.Log.Warnings);
        Assert.Equal(0f, f.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_path_that_names_no_descendant_is_skipped_with_one_warning()
    {
        // Tail is listed before Arm, so the test also shows that a skipped curve does not stop the
        // ones after it.
        f.Write("walk.json", """{ "loop": true, "length": 1, "curves": [ { "path": "Tail", "position": [[0, 3, 0, 0]] }, { "path": "Arm", "position": [[0, 1, 0, 0]] } ] }""");
        f.Animator.Controller = AnimatorController.Load(Path.Combine(f.Dir, "figure.json"));
        f.Play("float Speed 1; step 10");
        Assert.Equal(["Animator on '/Figure': no descendant at \"Tail\"; the clips' curves for it are skipped"],
            f.World.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Approx.Equal(1f, f.ArmPosition.X, 1e-4f, "the arm still walks");
    }

    [Fact]
    public void Parameters_and_their_latest_changes_are_readable_for_the_dump()
    {
        // The second Speed 1 changes nothing and so adds no line to the history. Jump reads false
        // at the end because the last step consumed it, while its count keeps the 1.
        f.Play("step 1; float Speed 1; step 1; float Speed 1; trigger Jump; step 1");
        Assert.Equal(1f, f.Animator.Parameters["Speed"]);
        Assert.Equal(true, f.Animator.Parameters["Grounded"]);
        Assert.Equal(false, f.Animator.Parameters["Jump"]);
        Assert.Equal(1, f.Animator.TriggerCounts["Jump"]);
        Assert.Equal(["frame 1: Speed = 1", "frame 2: Jump set"], f.Animator.History);
    }

    [Fact]
    public void A_disabled_animator_keeps_its_pose_and_its_time()
    {
        f.Play("float Speed 1; step 1");
        f.Animator.Enabled = false;
        // Speed 2 would move the arm to X = 2 if the pose were still updated, so an arm at 1 shows
        // that the disabled animator wrote nothing.
        float time = f.Animator.StateTime;
        f.Play("float Speed 2; step 10");
        Assert.Equal(time, f.Animator.StateTime);
        Approx.Equal(1f, f.ArmPosition.X, 1e-4f, "still the walking pose");
    }
}

public sealed class EditModeAnimationTests : IDisposable
{
    private readonly AnimationFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Edit_mode_leaves_figures_in_their_file_pose_and_play_animates_them()
    {
        // The fixture's clips would move the arm away from this position, so any write in edit
        // mode shows up.
        f.Arm.LocalPosition = new System.Numerics.Vector3(0, 3, 0);
        f.World.SetPlaying(false);
        f.Play("float Speed 1; step 10");
        Assert.Equal(new System.Numerics.Vector3(0, 3, 0), f.ArmPosition);
        f.World.SetPlaying(true);
        // Speed is not set again: the value given in edit mode is still there when play begins.
        f.Play("step 1");
        Approx.Equal(1f, f.ArmPosition.X, 1e-4f, "walking once playing");
    }
}
