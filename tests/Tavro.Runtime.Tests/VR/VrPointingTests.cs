using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.UI;
using Tavro.Engine.XR;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.VR;

/// <summary>The right controller's ray on the demo exhibition in VR: a picture's click opens its viewer in front of the headset.</summary>
public sealed class VrPointingTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Pointing_at_a_picture_and_pulling_the_trigger_opens_its_viewer_in_front_of_the_headset_and_the_ray_closes_it()
    {
        var world = TestWorlds.Create();
        world.XR.SetAll(true);
        new SceneLoader(world).LoadFile(DemoFiles.Path("museum.json"));
        var device = new SimulatedXRDevice();
        var poses = new ScriptedInput();
        world.Input.AddSource(device);
        world.Input.AddSource(poses);
        world.Step(Dt);

        var picture = world.FindAll<TAVROImage>().First(i => i.Transform.Find("ClickCanvas/Canvas/Button") is not null);
        var click = picture.Transform.Find("ClickCanvas/Canvas/Button")!.GetComponent<Button>()!;
        var clickAt = Centre(click);
        var canvasForward = Canvas.Of(click.SceneObject)!.Transform.Forward;
        var rig = world.FindByPath("/VR Rig")!.Transform;
        var stand = clickAt - 2.5f * Vector3.Normalize(new Vector3(canvasForward.X, 0, canvasForward.Z));
        rig.Position = new Vector3(stand.X, 0.05f, stand.Z);
        var offset = world.FindByPath("/VR Rig/Camera Offset")!.Transform;
        var head = world.FindByPath("/VR Rig/Camera Offset/Main Camera")!.Transform;
        var hand = world.FindByPath("/VR Rig/Camera Offset/Right Controller")!.Transform;
        world.Step(Dt);

        poses.SetPose(XRControls.Head, new Pose(Vector3.Zero, Aim(offset, head.Position, clickAt)));
        poses.SetPose(XRControls.Right, new Pose(hand.LocalPosition, Aim(offset, hand.Position, clickAt)));
        Pull(world, device);

        var viewer = picture.Transform.Find("ViewCanvas/ImageViewerCanvas")!.SceneObject;
        Assert.True(viewer.ActiveInHierarchy, "the trigger's click opened the viewer");
        var eye = head.Position;
        Assert.True(Vector3.Distance(eye + 2f * head.Forward, viewer.Transform.Position) < 0.01f, "the viewer hangs 2 m in front of the headset");

        var close = picture.Transform.Find("ViewCanvas/ImageViewerCanvas/Window/Background/CloseButton")!.GetComponent<Button>()!;
        poses.SetPose(XRControls.Right, new Pose(hand.LocalPosition, Aim(offset, hand.Position, Centre(close))));
        Pull(world, device);
        Assert.False(viewer.ActiveInHierarchy, "the ray's click on close shut it");
    }

    private static void Pull(World world, SimulatedXRDevice device)
    {
        for (int i = 0; i < 3; i++) world.Step(Dt);
        device.Right.Trigger = true;
        for (int i = 0; i < 2; i++) world.Step(Dt);
        device.Right.Trigger = false;
        for (int i = 0; i < 3; i++) world.Step(Dt);
    }

    private static Vector3 Centre(Button button) =>
        Canvas.Of(button.SceneObject)!.CanvasToWorld(button.GetComponent<RectLayout>()!.Rect.Center);

    private static Quaternion Aim(Transform offset, Vector3 from, Vector3 to) =>
        Rotations.LookRotation(Vector3.Transform(Vector3.Normalize(to - from), Quaternion.Inverse(offset.Rotation)));
}
