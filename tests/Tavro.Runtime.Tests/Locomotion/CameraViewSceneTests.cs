/*
 * Loads scene JSON into a test world and checks that the camera views written there arrive in the
 * controller's cameraViews list with the right values. One test uses the demo's desktop rig and
 * steps the world to see the views applied to the camera, both at the start and after a key press.
 * The other loads inline text to check the fields that a view leaves out.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>Camera views written in scene files reach the avatar controller as its list.</summary>
public sealed class CameraViewSceneTests
{
    [Fact]
    public void The_desktop_rig_declares_a_first_and_a_third_person_view_and_starts_in_the_second()
    {
        var world = TestWorlds.Create();
        var keys = new ScriptedInput();
        // The world sees the later key press only through a registered input source.
        world.Input.AddSource(keys);
        new SceneLoader(world).LoadFile(DemoFiles.Path("rooms/desktop-rig.json"));
        var body = world.FindWithTag("Player")!;
        var controller = body.GetComponent<TAVROAvatarPlayerController>()!;
        var camera = body.Transform.Find("Camera")!;

        Assert.Equal(["First Person", "Third Person"], controller.cameraViews.Select(v => v.name));
        Assert.Equal(new Vector3(0, 1.62f, 0.25f), controller.cameraViews[0].localPosition);
        Assert.Equal(new Vector3(6, 0, 0), controller.cameraViews[0].localRotation);
        Assert.Equal(new Vector3(0, 1.5f, -5), controller.cameraViews[1].localPosition);
        Assert.Equal(new Vector3(8, 0, 0), controller.cameraViews[1].localRotation);

        // Move the camera off its authored pose so that the start view is seen to be applied.
        camera.LocalPosition = Vector3.Zero;
        // The first step applies the start view, so the zeroed camera must return to the pose of
        // index 1.
        world.Step(1 / 60f);
        Assert.Equal(1, controller.currentCameraIndex);
        Assert.Equal(new Vector3(0, 1.5f, -5), camera.LocalPosition);
        Assert.Equal(8f, camera.LocalEulerAngles.X, 3);

        // With two views, one press goes from index 1 round to index 0, the first-person pose.
        keys.Press(Key.C);
        world.Step(1 / 60f);
        Assert.Equal(new Vector3(0, 1.62f, 0.25f), camera.LocalPosition);
        Assert.Equal(6f, camera.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void A_view_that_names_only_some_fields_keeps_the_defaults_of_a_new_view()
    {
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadText("""
            { "objects": [ { "name": "Body", "components": [
                { "type": "TAVROAvatarPlayerController", "cameraViews": [ { "name": "Close" }, { "localPosition": [1, 2, 3] } ] } ] } ] }
            """, "views.json");
        var views = world.Find("Body")!.GetComponent<TAVROAvatarPlayerController>()!.cameraViews;

        Assert.Equal(2, views.Count);
        // Only the name was given, so position and rotation come from the defaults; the second
        // view sets only its position and gets the default name "Camera".
        Assert.Equal(("Close", new Vector3(0, 1.5f, -5), new Vector3(8, 0, 0)), (views[0].name, views[0].localPosition, views[0].localRotation));
        Assert.Equal(("Camera", new Vector3(1, 2, 3), new Vector3(8, 0, 0)), (views[1].name, views[1].localPosition, views[1].localRotation));
    }
}
