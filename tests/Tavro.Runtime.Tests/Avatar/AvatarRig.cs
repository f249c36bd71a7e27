using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.Serialization;
using Tavro.Runtime.Tests.Locomotion;

namespace Tavro.Runtime.Tests.Avatar;

/// <summary>The avatar controller's rig with the demo's visitor figure under the body and the avatar behaviour beside the controller.</summary>
internal sealed class AvatarRig
{
    public readonly LocomotionRig<TAVROAvatarPlayerController> Rig;
    public readonly TAVROPlayerAvatar Avatar;
    public readonly SceneObject Figure;

    public AvatarRig(bool withController = true)
    {
        Rig = new LocomotionRig<TAVROAvatarPlayerController>();
        if (!withController)
        {
            Rig.World.Destroy(Rig.Controller);
            Rig.World.Step(LocomotionRig<TAVROAvatarPlayerController>.Dt);
        }
        Figure = Rig.World.Instantiate(new SceneLoader(Rig.World).LoadTemplate(DemoFiles.Path("avatars/visitor.json")), Rig.Body.Transform);
        Avatar = Rig.Body.AddComponent<TAVROPlayerAvatar>();
    }

    public World World => Rig.World;

    public Animator Animator => Avatar.animator!;

    public object Parameter(string name) => Animator.Parameters[name];

    public void Frames(int n, params Key[] held) => Rig.Frames(n, held);

    public void Press(Key key, params Key[] held) => Rig.Press(key, held);

    /// <summary>A trigger box with an avatar changer, <paramref name="z"/> metres ahead of the body.</summary>
    public TAVROAvatarChanger Station(float z, Action<TAVROAvatarChanger> configure)
    {
        var station = World.CreateDetached("Station");
        station.Transform.Position = new Vector3(0, 1, z);
        var box = station.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 1);
        box.IsTrigger = true;
        var changer = station.AddComponent<TAVROAvatarChanger>();
        configure(changer);
        World.AddToWorld(station);
        return changer;
    }

    /// <summary>A small avatar template: a root with an animator and a child part (with a falling body, when asked).</summary>
    public SceneObject Template(string name, bool withBody)
    {
        var t = World.CreateDetached(name);
        t.AddComponent<Animator>();
        var part = World.CreateDetached(name + " Part");
        part.Transform.SetParent(t.Transform, keepWorldPose: false);
        if (withBody)
        {
            part.AddComponent<SphereCollider>();
            part.AddComponent<Rigidbody>();
            part.SetActive(false);
        }
        return t;
    }

    /// <summary>A sphere that trigger volumes notice (it has a kinematic body), under <paramref name="parent"/> when given.</summary>
    public SceneObject Probe(string name, Vector3 position, Transform? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Moves the body to <paramref name="z"/> in one move (through any trigger) and steps a frame.</summary>
    public void MoveTo(float z)
    {
        Rig.Mover.Move(new Vector3(0, 0, z - Rig.Body.Transform.Position.Z));
        World.Step(LocomotionRig<TAVROAvatarPlayerController>.Dt);
    }
}
