/*
 * Loads the demo museum and checks that a wall behind the body pulls the third-person camera in,
 * and that the camera eases back once the wall is out of its way. Demo returns the world, the body
 * and the camera below it. The tests place the body directly through its transform and step the
 * world by hand, then read where the camera ended up.
 */
using System.Numerics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Tests.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Cameras;

/// <summary>The demo's third-person camera with walls behind the body.</summary>
public sealed class CameraCollisionTests
{
    private const float Step = 1 / 60f;
    private const float HallSouthFace = -12f;

    private static (World World, SceneObject Body, Transform Camera) Demo()
    {
        var world = TestWorlds.Create();
        new SceneLoader(world).LoadFile(DemoFiles.Path("museum.json"));
        var body = world.FindByPath("/Desktop Rig/Body")!;
        return (world, body, body.Transform.Find("Camera")!);
    }

    /// <summary>
    /// The free view lies 5 behind the body. From z = -11.3 with no turn that would be -16.3, well
    /// past the wall face at -12, so the camera has to come in.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]     // back square to the hall's south wall, beside the door
    [InlineData(-4f, 30f)]   // at a slant, so the line to the camera meets the wall obliquely
    public void With_its_back_to_a_wall_the_camera_stays_inside_the_room(float x, float turn)
    {
        var (world, body, camera) = Demo();
        body.Transform.Position = new Vector3(x, 0, -11.3f);
        body.Transform.EulerAngles = new Vector3(0, turn, 0);
        for (int i = 0; i < 3; i++) world.Step(Step);

        var at = camera.Position;
        Assert.True(at.Z > HallSouthFace + 0.05f, $"the camera at {at} is inside the hall, not behind its south wall");
        Assert.True(at.Z < body.Transform.Position.Z, $"and still behind the body at {body.Transform.Position}");
    }

    [Fact]
    public void Once_the_wall_is_no_longer_behind_it_the_camera_eases_back_to_its_view()
    {
        var (world, body, camera) = Demo();
        body.Transform.Position = new Vector3(3, 0, -11.3f);
        world.Step(Step);
        float pulledIn = Behind(camera, body);
        body.Transform.Position = new Vector3(3, 0, -5);
        world.Step(Step);
        float easing = Behind(camera, body);
        for (int i = 0; i < 120; i++) world.Step(Step);

        Assert.True(pulledIn < 1f, $"pulled in to {pulledIn:0.00} m");
        // One step after the wall is gone the camera may have moved only part of the way; the 120
        // further steps, two seconds, bring it to its full view.
        Assert.True(easing < 2f, $"does not jump back at once ({easing:0.00} m)");
        Assert.Equal(new Vector3(0, 1.5f, -5), camera.LocalPosition);
    }

    /// <summary>
    /// Measures along world Z only, so it is the distance behind the body just while the body faces
    /// along Z.
    /// </summary>
    private static float Behind(Transform camera, SceneObject body) => body.Transform.Position.Z - camera.Position.Z;
}
