using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Engine.XR;

/// <summary>
/// The root of a VR rig: the tracking space whose camera offset carries the headset camera and the controllers.
/// Before its first frame it looks for the rig's parts and warns once for each one missing, naming it, since the
/// feature that needs it then does nothing.
/// </summary>
public sealed class XRRig : Behaviour
{
    /// <summary>The object the tracked poses are relative to (its height puts the eyes above the floor).</summary>
    public Transform? CameraOffset { get; set; }

    /// <summary>The headset camera; the first camera under the rig when empty.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The rig's stick walking; the first one under the rig when empty.</summary>
    public ContinuousMoveProvider? MoveProvider { get; set; }

    /// <summary>The character mover on the rig's root.</summary>
    public CharacterMover? Mover => SceneObject.GetComponent<CharacterMover>();

    protected internal override void OnStart()
    {
        Camera ??= SceneObject.GetComponentInChildren<Camera>(includeInactive: true);
        MoveProvider ??= SceneObject.GetComponentInChildren<ContinuousMoveProvider>(includeInactive: true);
        CameraOffset ??= Camera?.Transform.Parent;
        if (Camera is null) World.Log.Warning($"VR rig '{SceneObject.Path}' has no camera: the headset shows nothing and nothing follows the head", this);
        if (Mover is null) World.Log.Warning($"VR rig '{SceneObject.Path}' has no CharacterMover: the rig cannot walk, jump or climb", this);
        if (MoveProvider is null) World.Log.Warning($"VR rig '{SceneObject.Path}' has no ContinuousMoveProvider (the \"Move\" object): the stick does not walk", this);
    }
}
