/*
 * Checks that TAVROHandAnimator passes the trigger on to the "Close" parameter of an animator,
 * first with a minimal animator built from temporary files, then with the hands of the full rig.
 * Input is set on a simulated device and takes effect when the world steps. The logged warnings
 * are checked too, because a missing animator must be reported once and a working hand must stay
 * silent.
 */
using Tavro.Tests.Kit;
using Tavro.Engine.Animation;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Runtime.Tests.VR;

public sealed class HandAnimatorTests
{
    private static AnimatorController HandController()
    {
        // A fresh directory for each call keeps tests that run side by side apart. Both files go
        // into it because the controller refers to the clip by its bare file name.
        var dir = Directory.CreateTempSubdirectory("tavro-hand-").FullName;
        File.WriteAllText(Path.Combine(dir, "pose.json"), """{ "curves": [ { "path": "Finger", "position": [[0, 0, 0, 0], [1, 0, 0, 0]] } ] }""");
        // Both states play the same clip, since the tests look at the state's name and not at the
        // pose. The two transitions have opposite conditions on "Close", so the state follows the
        // parameter both ways.
        File.WriteAllText(Path.Combine(dir, "hand.json"), """
            { "parameters": [ { "name": "Close", "type": "bool" } ],
              "states": [ { "name": "Open", "clip": "pose.json" }, { "name": "Closed", "clip": "pose.json" } ],
              "transitions": [ { "from": "Open", "to": "Closed", "conditions": [ { "parameter": "Close", "is": true } ] },
                               { "from": "Closed", "to": "Open", "conditions": [ { "parameter": "Close", "is": false } ] } ] }
            """);
        return AnimatorController.Load(Path.Combine(dir, "hand.json"));
    }

    [Fact]
    public void The_trigger_closes_the_hand_while_held_through_an_animator_on_a_child()
    {
        var world = TestWorlds.Create();
        var device = new SimulatedXRDevice();
        world.Input.AddSource(device);
        var hand = world.CreateObject("Right Hand");
        // The animator sits on this child while the hand component sits on the parent, so the
        // component has to search downwards.
        var model = world.CreateObject("Model", hand.Transform);
        world.CreateObject("Finger", model.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Controller = HandController();
        hand.AddComponent(new TAVROHandAnimator { triggerAction = InputActionReference.ForControl("vr.right.trigger", world.Input) });
        world.Step(1 / 60f);
        Assert.False(animator.GetBool("Close"));
        device.Right.Trigger = true;
        world.Step(1 / 60f);
        // The second step leaves time for the state to change after the parameter was set,
        // whichever component updates first.
        world.Step(1 / 60f);
        Assert.True(animator.GetBool("Close"));
        Assert.Equal("Closed", animator.State);
        device.Right.Trigger = false;
        world.Step(1 / 60f);
        Assert.False(animator.GetBool("Close"));
        Assert.Equal(0, world.Log.Warnings);
    }

    [Fact]
    public void A_hand_without_an_animator_warns_once_naming_its_object()
    {
        var world = TestWorlds.Create();
        var hand = world.CreateObject("Left Hand");
        hand.AddComponent(new TAVROHandAnimator { triggerAction = InputActionReference.ForControl("vr.left.trigger", world.Input) });
        // Five frames without an animator would give five warnings if the component reported it on
        // each update.
        for (int i = 0; i < 5; i++) world.Step(1 / 60f);
        var warning = Assert.Single(world.Log.Entries, e => e.Level == Tavro.Engine.Platform.LogLevel.Warning);
        // The whole message is compared, including the object's name, so rewording it in the
        // component breaks this test.
        Assert.Equal("TAVROHandAnimator: No se encontró Animator en Left Hand", warning.Message);
    }

    [Fact]
    public void The_rigs_hands_close_their_fingers_while_the_trigger_is_held_and_open_again()
    {
        var rig = new VrRig();
        var fingers = rig.World.FindByPath("/VR Rig/Camera Offset/Right Controller/Right Hand/Fingers")!.Transform;
        var leftFingers = rig.World.FindByPath("/VR Rig/Camera Offset/Left Controller/Left Hand/Fingers")!.Transform;
        Assert.Equal(0f, fingers.LocalEulerAngles.X, 1);
        rig.Device.Right.Trigger = true;
        // The fingers turn over several frames, so the test waits 20 before it expects the full 70
        // degrees, and again before it expects them open.
        rig.Frames(20);
        Assert.Equal(70f, fingers.LocalEulerAngles.X, 1);
        Assert.Equal(0f, leftFingers.LocalEulerAngles.X, 1);   // the other hand stays open
        rig.Device.Right.Trigger = false;
        rig.Frames(20);
        Assert.Equal(0f, fingers.LocalEulerAngles.X, 1);
        Assert.Equal(0, rig.World.Log.Warnings);
    }
}
