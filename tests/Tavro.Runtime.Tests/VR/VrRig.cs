using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Engine.XR;
using Tavro.Runtime.Tests.Locomotion;

namespace Tavro.Runtime.Tests.VR;

/// <summary>
/// The demo's VR rig file on a floor, driven by a simulated headset as a test drives it: sticks, buttons and poses.
/// </summary>
internal sealed class VrRig
{
    public const float Dt = 1f / 60f;

    public readonly World World = TestWorlds.Create();
    public readonly SimulatedXRDevice Device = new();
    public readonly SceneObject Root;
    public readonly CharacterMover Mover;
    public readonly TAVROVRController Controller;
    public readonly ContinuousMoveProvider Move;
    public readonly Transform Head;
    public readonly Transform Left;
    public readonly Transform Right;

    public VrRig(string extraObjects = "", Vector3? start = null)
    {
        World.XR.SetAll(true);
        World.Input.AddSource(Device);
        var p = start ?? Vector3.Zero;
        var rig = DemoFiles.Path("rooms/vr-rig.json").Replace("\\", "/");
        var scene = $$"""
            { "objects": [
              { "name": "Floor", "position": [0, -0.5, 0], "scale": [60, 1, 60], "components": [ { "type": "BoxCollider" } ] },
              { "template": "{{rig}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}] }
              {{(extraObjects.Length > 0 ? "," + extraObjects : "")}}
            ] }
            """;
        new SceneLoader(World).LoadText(scene, Path.Combine(Path.GetTempPath(), "vr-test.json"));
        Root = World.FindByPath("/VR Rig")!;
        Mover = Root.GetComponent<CharacterMover>()!;
        Controller = Root.GetComponent<TAVROVRController>()!;
        Move = World.FindByPath("/VR Rig/Move")!.GetComponent<ContinuousMoveProvider>()!;
        Head = World.FindByPath("/VR Rig/Camera Offset/Main Camera")!.Transform;
        Left = World.FindByPath("/VR Rig/Camera Offset/Left Controller")!.Transform;
        Right = World.FindByPath("/VR Rig/Camera Offset/Right Controller")!.Transform;
        // Settle on the floor.
        Frames(10);
    }

    public Vector3 Position => Root.Transform.Position;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
    }

    /// <summary>One frame with a button down, then up again in the next frames.</summary>
    public void Tap(Action<bool> button)
    {
        button(true);
        Frames(1);
        button(false);
    }

    /// <summary>Turns the head to a yaw (degrees) and pitch, keeping it at the camera offset.</summary>
    public void Look(float yaw, float pitch = 0f) => Device.HeadPose = new Pose(Vector3.Zero, Rotations.FromEuler(pitch, yaw, 0));

    /// <summary>
    /// A wall whose face, normal <paramref name="faceAngle"/> degrees from up, passes through (0, 1.6, faceZ), the
    /// height of the eyes, facing the rig.
    /// </summary>
    public BoxCollider Wall(float faceZ, float height = 3f, float faceAngle = 90f, float climbSpeed = 3f, bool marked = true, bool markParent = false)
    {
        var holder = World.CreateObject("Wall Holder");
        var wall = World.CreateObject("Wall", holder.Transform);
        wall.Transform.EulerAngles = new Vector3(90f - faceAngle, 0, 0);
        var onFace = faceAngle == 90f ? new Vector3(0, height / 2, faceZ) : new Vector3(0, 1.6f, faceZ);
        wall.Transform.Position = onFace + wall.Transform.Forward * 2f;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, height, 4);
        if (marked)
        {
            var marker = (markParent ? holder : wall).AddComponent<TAVROClimbable>();
            marker.climbSpeed = climbSpeed;
        }
        return box;
    }
}
