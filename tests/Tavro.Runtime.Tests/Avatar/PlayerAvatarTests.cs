/*
 * Checks what the avatar behaviour writes to the animator and how it turns the model while keys
 * drive a locomotion rig. Each test builds its own rig and usually lets it settle for some frames
 * before holding or pressing keys. The controller decides whether the body walks, flies or climbs,
 * and the assertions read the outcome from the animator's parameters, trigger counts and state, or
 * from the model's yaw. One test removes the controller to show that the writes and turns depend
 * on it.
 */
using Tavro.Engine.Input;

namespace Tavro.Runtime.Tests.Avatar;

public sealed class PlayerAvatarTests
{
    [Theory]
    [InlineData(new Key[0], 0f, false)]
    [InlineData(new[] { Key.W }, 1f, false)]
    [InlineData(new[] { Key.UpArrow, Key.RightShift }, 2f, true)]
    [InlineData(new[] { Key.S, Key.LeftShift }, 2f, true)]
    [InlineData(new[] { Key.LeftShift }, 0f, true)]      // Shift while standing: running but no speed
    [InlineData(new[] { Key.A }, 0f, false)]             // turning is not moving
    public void Speed_and_running_follow_the_keys(Key[] held, float speed, bool running)
    {
        var a = new AvatarRig();
        a.Frames(20);
        a.Frames(10, held);
        // Parameter returns a boxed value, so the casts also require Speed to be stored as a float
        // and Running as a bool.
        Assert.Equal((speed, running), ((float)a.Parameter("Speed"), (bool)a.Parameter("Running")));
    }

    [Fact]
    public void Jump_fires_once_per_take_off_and_grounded_follows_the_flight()
    {
        var a = new AvatarRig();
        a.Frames(20);
        Assert.Equal(true, a.Parameter("Grounded"));
        a.Press(Key.Space);
        a.Frames(20, Key.Space);   // held through the flight: no second take-off in the air
        Assert.Equal(false, a.Parameter("Grounded"));
        // The count adds up over the whole test: it must still be 1 after the landing and reach 2
        // only with the next press.
        Assert.Equal(1, a.Animator.TriggerCount("Jump"));
        a.Frames(90);
        Assert.Equal(true, a.Parameter("Grounded"));
        Assert.Equal(1, a.Animator.TriggerCount("Jump"));
        a.Press(Key.Space);
        a.Frames(2);
        Assert.Equal(2, a.Animator.TriggerCount("Jump"));
        Assert.Equal("Jump", a.Animator.State);
    }

    [Fact]
    public void A_jump_that_catches_a_wall_and_leaves_it_with_a_second_jump_fires_once()
    {
        var a = new AvatarRig();
        // The face is 2 away, twice as far as in the climbing test, so the body is already in the
        // air when it reaches the wall with W held.
        a.Rig.Wall(faceZ: 2f, height: 8f);
        a.Frames(10);
        a.Press(Key.Space, Key.W);
        a.Frames(15, Key.W);
        Assert.True(a.Rig.Controller.IsClimbing, "caught the wall in flight");
        a.Press(Key.Space);
        a.Frames(2);
        Assert.False(a.Rig.Controller.IsClimbing);
        // Jumping off the wall ends the climb but belongs to the same flight, so the trigger does
        // not fire again.
        Assert.Equal(1, a.Animator.TriggerCount("Jump"));
        // These frames bring the body down, so the next press is a new take-off and raises the
        // count to 2.
        a.Frames(120);
        a.Press(Key.Space);
        Assert.Equal(2, a.Animator.TriggerCount("Jump"));
    }

    [Fact]
    public void Climbing_writes_climbing_and_its_direction()
    {
        var a = new AvatarRig();
        a.Rig.Wall(faceZ: 1f, height: 6f);
        a.Frames(10);
        a.Frames(20, Key.W);
        Assert.Equal((true, 1f), ((bool)a.Parameter("Climbing"), (float)a.Parameter("ClimbDirection")));
        // W is still held, yet Speed is 0, because going up a wall is reported through
        // ClimbDirection instead.
        Assert.Equal(0f, a.Parameter("Speed"));
        Assert.Equal("Climb", a.Animator.State);
        // With no key the body stays on the wall and only the direction drops to 0; S then turns
        // it to -1.
        a.Frames(5);
        Assert.Equal(0f, a.Parameter("ClimbDirection"));
        a.Frames(5, Key.S);
        Assert.Equal(-1f, a.Parameter("ClimbDirection"));
    }

    [Fact]
    public void The_model_faces_forward_on_W_backward_on_S_and_never_backward_while_climbing()
    {
        var a = new AvatarRig();
        a.Frames(10);
        var model = a.Avatar.playerModel!;
        a.Frames(5, Key.S);
        Assert.Equal(180f, model.LocalEulerAngles.Y, 3);
        a.Frames(5);
        Assert.Equal(180f, model.LocalEulerAngles.Y, 3);   // no key: the last facing stays
        a.Frames(5, Key.W, Key.S);
        Assert.Equal(180f, model.LocalEulerAngles.Y, 3);   // both: backward wins
        a.Frames(5, Key.UpArrow);
        Assert.Equal(0f, model.LocalEulerAngles.Y, 3);

        // The wall goes 1 ahead of wherever the earlier steps have left the body, so the climb
        // does not depend on the distance walked.
        a.Rig.Wall(faceZ: a.Rig.Position.Z + 1f, height: 6f);
        a.Frames(20, Key.W);
        Assert.True(a.Rig.Controller.IsClimbing);
        a.Frames(5, Key.S);
        // On the ground S turned the model to 180 degrees; on the wall it must stay at 0.
        Assert.Equal(0f, model.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Without_a_controller_nothing_is_written_and_the_model_never_turns()
    {
        var a = new AvatarRig(withController: false);
        a.Frames(10);
        Assert.NotNull(a.Avatar.animator);
        a.Frames(10, Key.S, Key.LeftShift);
        Assert.Equal((0f, false), ((float)a.Parameter("Speed"), (bool)a.Parameter("Running")));
        // An empty history shows that the values above are untouched defaults and not writes that
        // happen to equal them.
        Assert.Empty(a.Animator.History);
        Assert.Equal(0f, a.Avatar.playerModel!.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_animator_and_model_are_found_below_the_body_when_not_set()
    {
        // The rig sets neither field, so what is read after a frame comes from the behaviour's own
        // search below the body.
        var a = new AvatarRig();
        a.Frames(1);
        Assert.Same(a.Figure.GetComponent<Tavro.Engine.Animation.Animator>(), a.Avatar.animator);
        Assert.Same(a.Figure.Transform, a.Avatar.playerModel);
    }
}
