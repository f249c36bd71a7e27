/*
 * Builds the small world that the grab and drop zone tests share and steps it frame by frame. The
 * constructor connects keys and headset as input sources and creates the player and the two
 * controller objects; Grabbable then adds objects whose triggers read the same input. Keys last
 * only for one call of Frames or Press, while triggers set on Device stay as they are until a test
 * changes them. Controller poses are set by hand through the transforms.
 */
using Tavro.Tests.Kit;
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Runtime.Tests.VR;

/// <summary>A player with a right-hand bone and a capsule, two controller objects, keys and a simulated headset.</summary>
internal sealed class GrabScene
{
    public const float Dt = 1f / 60f;

    public readonly World World = TestWorlds.Create();
    public readonly ScriptedInput Keys = new();
    public readonly SimulatedXRDevice Device = new();
    public readonly SceneObject Player;
    public readonly Transform Hand;
    public readonly Transform LeftController;
    public readonly Transform RightController;

    public GrabScene(bool withHand = true, bool withPlayer = true)
    {
        World.Input.AddSource(Keys);
        World.Input.AddSource(Device);
        Player = World.CreateObject("Player Body");
        // The body is created either way; without the tag it is simply not recognised as the
        // player, and a test can add the tag later.
        if (withPlayer) Player.Tag = "Player";
        Player.AddComponent<CapsuleCollider>();
        var armature = World.CreateObject("Armature", Player.Transform);
        // Only the name depends on withHand. The bone sits two levels below the player, so finding
        // it takes a search through the descendants.
        Hand = World.CreateObject(withHand ? "mixamorig:RightHand" : "Palm", armature.Transform).Transform;
        Hand.LocalPosition = new Vector3(0.3f, 1.2f, 0.2f);
        Hand.LocalEulerAngles = new Vector3(0, 30, 0);
        // The controllers are not children of the player, so moving the player leaves them where
        // they are.
        LeftController = World.CreateObject("Left Controller").Transform;
        LeftController.Position = new Vector3(-0.3f, 1.1f, 0.4f);
        RightController = World.CreateObject("Right Controller").Transform;
        RightController.Position = new Vector3(0.3f, 1.1f, 0.4f);
        RightController.EulerAngles = new Vector3(20, 45, 0);
    }

    /// <summary>A grabbable box at <paramref name="position"/>, with the controller triggers bound.</summary>
    public TAVROGrabObject Grabbable(Vector3 position, Action<TAVROGrabObject>? configure = null, string name = "Artefact")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var grab = new TAVROGrabObject
        {
            leftTrigger = InputActionReference.ForControl(XRControls.Name(XRControls.Left, "trigger"), World.Input),
            rightTrigger = InputActionReference.ForControl(XRControls.Name(XRControls.Right, "trigger"), World.Input),
        };
        // Runs after the triggers are bound and before the component is attached, so a test can
        // override anything ahead of the first update.
        configure?.Invoke(grab);
        o.AddComponent(grab);
        return grab;
    }

    public void Frames(int n = 1, params Key[] held)
    {
        // Clears keys left over from an earlier call. The given keys are then down in all n frames
        // and released at the end, so the next call starts with none.
        Keys.ReleaseAll();
        Keys.Hold(held);
        for (int i = 0; i < n; i++) World.Step(Dt);
        Keys.ReleaseAll();
    }

    public void Press(Key key, params Key[] held)
    {
        // Steps a single frame, which is as long as the press lasts. Keys in held are down during
        // that frame too.
        Keys.ReleaseAll();
        Keys.Hold(held);
        Keys.Press(key);
        World.Step(Dt);
        Keys.ReleaseAll();
    }

    /// <summary>
    /// Needs a collider on both sides; the constructor and Grabbable add them.
    /// </summary>
    public bool IgnoresPlayer(TAVROGrabObject grab) =>
        World.Physics.GetIgnoreCollision(Player.GetComponent<Collider>()!, grab.GetComponent<Collider>()!);

    public static Quaternion Euler(Vector3 e) => Rotations.FromEuler(e);
}
