using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Runtime.Locomotion;
using Tavro.Tests.Kit;

namespace Tavro.Runtime.Tests.Locomotion;

/// <summary>A floor, a body with a mover and a controller, a camera under the body, and scripted keys.</summary>
internal sealed class LocomotionRig<TController> where TController : DesktopLocomotion, new()
{
    public const float Dt = 1f / 60f;

    public readonly World World = TestWorlds.Create();
    public readonly ScriptedInput Keys = new();
    public readonly SceneObject Body;
    public readonly CharacterMover Mover;
    public readonly TController Controller;
    public readonly Transform Camera;

    public LocomotionRig(Action<TController>? configure = null, bool withCamera = true, bool withMover = true)
    {
        World.Input.AddSource(Keys);
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        Body = World.CreateObject("Body");
        Body.Tag = "Player";
        Mover = withMover ? Body.AddComponent<CharacterMover>() : null!;
        Camera = World.CreateObject("Camera", Body.Transform).Transform;
        Controller = new TController();
        if (withCamera) SetCamera(Controller, Camera);
        configure?.Invoke(Controller);
        Body.AddComponent(Controller);
    }

    private static void SetCamera(TController c, Transform camera)
    {
        switch (c)
        {
            case TAVROPlayerController p: p.playerCamera = camera; break;
            case TAVROAvatarPlayerController a: a.playerCamera = camera; break;
        }
    }

    public Vector3 Position => Body.Transform.Position;

    public void Frames(int n, params Key[] held)
    {
        Keys.ReleaseAll();
        Keys.Hold(held);
        for (int i = 0; i < n; i++) World.Step(Dt);
        Keys.ReleaseAll();
    }

    public void Press(Key key, params Key[] held)
    {
        Keys.ReleaseAll();
        Keys.Hold(held);
        Keys.Press(key);
        World.Step(Dt);
        Keys.ReleaseAll();
    }

    /// <summary>
    /// A wall whose face passes through (0, 1, <paramref name="faceZ"/>), the probe ray's height, facing the body,
    /// with its normal <paramref name="faceAngle"/> degrees from up (90 is vertical).
    /// </summary>
    public BoxCollider Wall(float faceZ, float height = 3f, float faceAngle = 90f, float climbSpeed = 3f, bool marked = true, float minClimbAngle = 60f)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.EulerAngles = new Vector3(90f - faceAngle, 0, 0);
        var forward = wall.Transform.Forward;
        // A vertical wall stands on the floor; a tilted one is centred on the probe point.
        var onFace = faceAngle == 90f ? new Vector3(0, height / 2, faceZ) : new Vector3(0, 1, faceZ);
        wall.Transform.Position = onFace + forward * 2f;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, height, 4);
        if (marked)
        {
            var marker = wall.AddComponent<TAVROClimbable>();
            marker.climbSpeed = climbSpeed;
            marker.minClimbAngle = minClimbAngle;
        }
        return box;
    }
}
