using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// A trigger volume that reports the visitor (a collider whose object has the tag <see cref="playerTag"/>) entering
/// and leaving, and while they are inside a press of <see cref="keyPress"/> or of a VR controller's trigger.
/// </summary>
public sealed class TAVROTrigger : Behaviour
{
    [Heading("Detection")]
    public string playerTag = TAVROPlayer.PlayerTag;

    [Heading("Keyboard Press")]
    public Key keyPress = Key.E;

    [Heading("VR Input")]
    public InputActionReference? leftTrigger;
    public InputActionReference? rightTrigger;

    [Heading("Events")]
    public EventList onEnter;
    public EventList onExit;
    public EventList onEnterAndKeyPress;

    [RuntimeState] internal bool playerInside;

    public TAVROTrigger()
    {
        onEnter = new EventList(this);
        onExit = new EventList(this);
        onEnterAndKeyPress = new EventList(this);
    }

    /// <summary>Whether the visitor is inside: set before <see cref="onEnter"/> runs, cleared before <see cref="onExit"/>.</summary>
    public bool IsPlayerInside() => playerInside;

    protected override void OnCreate()
    {
        if (!HasTriggerCollider(SceneObject))
            World.Log.Warning($"TAVROTrigger on '{SceneObject.Path}' has no trigger collider on its object (a collider with \"IsTrigger\": true): it never sees the visitor.", this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(playerTag)) return;
        playerInside = true;
        onEnter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(playerTag)) return;
        playerInside = false;
        onExit.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!playerInside) return;
        bool pressed = World.Input.WasPressed(keyPress);
        if (leftTrigger?.Action is { } left && left.WasPressedThisFrame()) pressed = true;
        if (rightTrigger?.Action is { } right && right.WasPressedThisFrame()) pressed = true;
        if (pressed) onEnterAndKeyPress.Invoke();
    }

    internal static bool HasTriggerCollider(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is Collider { IsTrigger: true }) return true;
        }
        return false;
    }
}
