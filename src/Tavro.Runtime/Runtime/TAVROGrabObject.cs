using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Something the visitor can pick up: with the take key into the avatar's right hand, or with a held controller
/// trigger into that controller. While held it follows the hand with a fixed offset and its colliders ignore the
/// player's, so carrying it never pushes the player.
/// </summary>
public sealed class TAVROGrabObject : Behaviour
{
    private const string PlayerTag = "Player";
    private const float NoPlayerDistance = 999f;

    [Heading("Keys")]
    public Key takeKey = Key.E;
    public Key leaveKey = Key.Q;

    [Heading("Grab")]
    public float grabDistance = 2f;
    public bool holdWhileKeyPressed;

    [Heading("Avatar Hand Offset")]
    public Vector3 positionOffset = Vector3.Zero;
    public Vector3 rotationOffset = Vector3.Zero;

    [Heading("VR Controllers")]
    public Transform? leftController;
    public Transform? rightController;
    public InputActionReference? leftTrigger;
    public InputActionReference? rightTrigger;

    [Heading("VR Left Hand Offset")]
    public Vector3 leftPositionOffset = new(0f, -0.05f, 0.12f);
    public Vector3 leftRotationOffset = new(0f, -90f, 0f);

    [Heading("VR Right Hand Offset")]
    public Vector3 rightPositionOffset = new(0f, -0.05f, 0.12f);
    public Vector3 rightRotationOffset = new(0f, 90f, 0f);

    [RuntimeState] internal Transform? player;
    [RuntimeState] internal Transform? hand;
    [RuntimeState] internal Transform? activeHand;
    [RuntimeState] internal bool grabbed;
    [RuntimeState] internal bool grabbedByVR;
    [RuntimeState] internal bool grabbedByLeftHand;

    /// <summary>What the object follows now: the avatar hand or a controller; none when free.</summary>
    public Transform? ActiveHand => activeHand;

    /// <summary>True while a controller holds the object.</summary>
    public bool IsGrabbedByVR => grabbed && grabbedByVR;

    /// <summary>During a controller grab, whether the left controller holds it.</summary>
    public bool IsGrabbedByLeftHand => grabbedByLeftHand;

    public bool IsGrabbed() => grabbed;

    /// <summary>Lets go where the object is: free again, collisions with the player back on.</summary>
    public void Drop() => Release();

    /// <summary>Marks the object held and stops it colliding with the player; it sets no hand to follow.</summary>
    public void Grab()
    {
        grabbed = true;
        SetPlayerCollisions(ignore: true);
    }

    protected override void OnStart()
    {
        if (leftController is null && World.Find("Left Controller") is { } left) leftController = left.Transform;
        if (rightController is null && World.Find("Right Controller") is { } right) rightController = right.Transform;
        player = World.FindWithTag(PlayerTag)?.Transform;
        FindHand();
    }

    protected override void OnDisable() => SetPlayerCollisions(ignore: false);

    protected override void OnUpdate()
    {
        if (player is null || player.IsDestroyed) player = World.FindWithTag(PlayerTag)?.Transform;
        if (hand is { IsDestroyed: true }) hand = null;
        if (hand is null) FindHand();

        float distance = player is null ? NoPlayerDistance : Vector3.Distance(player.Position, Transform.Position);
        bool left = leftTrigger?.IsPressed() ?? false;
        bool right = rightTrigger?.IsPressed() ?? false;

        if (!grabbed && !TryTake(distance, left, right)) return;
        Hold(left, right);
    }

    private bool TryTake(float distance, bool left, bool right)
    {
        if (distance > grabDistance) return false;
        if (World.Input.WasPressed(takeKey))
        {
            TakeInto(hand, byVR: false, byLeft: grabbedByLeftHand);
            return true;
        }
        if (left && leftController is not null)
        {
            TakeInto(leftController, byVR: true, byLeft: true);
            return true;
        }
        if (right && rightController is not null)
        {
            TakeInto(rightController, byVR: true, byLeft: false);
            return true;
        }
        return false;
    }

    private void TakeInto(Transform? target, bool byVR, bool byLeft)
    {
        grabbed = true;
        grabbedByVR = byVR;
        grabbedByLeftHand = byLeft;
        activeHand = target;
        SetPlayerCollisions(ignore: true);
    }

    private void Hold(bool left, bool right)
    {
        if (activeHand is null || activeHand.IsDestroyed)
        {
            Release();
            return;
        }
        if (grabbedByVR)
        {
            if (grabbedByLeftHand) Follow(leftPositionOffset, leftRotationOffset);
            else Follow(rightPositionOffset, rightRotationOffset);
            // Only the holding side's trigger counts; the other one neither releases nor takes over.
            if (!(grabbedByLeftHand ? left : right)) Release();
            return;
        }
        Follow(positionOffset, rotationOffset);
        bool keep = holdWhileKeyPressed ? World.Input.IsHeld(takeKey) : !World.Input.WasPressed(leaveKey);
        if (!keep) Release();
    }

    private void Follow(Vector3 localOffset, Vector3 eulerOffset)
    {
        var rotation = activeHand!.Rotation;
        Transform.SetPositionAndRotation(activeHand.Position + Vector3.Transform(localOffset, rotation), rotation * Rotations.FromEuler(eulerOffset));
    }

    private void Release()
    {
        grabbed = false;
        grabbedByVR = false;
        activeHand = null;
        SetPlayerCollisions(ignore: false);
    }

    /// <summary>Every player collider against every collider of this object, inactive ones included, as they are now.</summary>
    private void SetPlayerCollisions(bool ignore)
    {
        if (player is not { IsDestroyed: false } who || IsDestroyed) return;
        var mine = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        if (mine.Count == 0) return;
        var theirs = who.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var p in theirs)
        {
            foreach (var m in mine)
            {
                if (p != m && !p.IsDestroyed && !m.IsDestroyed) World.Physics.IgnoreCollision(p, m, ignore);
            }
        }
    }

    /// <summary>The first transform of the player's tree, itself first then depth first, named like a right hand.</summary>
    private void FindHand()
    {
        if (player is null || player.IsDestroyed) return;
        hand = Search(player);

        static Transform? Search(Transform t)
        {
            var name = t.SceneObject.Name;
            if (name.Contains("righthand", StringComparison.OrdinalIgnoreCase) || name.Contains("right_hand", StringComparison.OrdinalIgnoreCase)) return t;
            var children = t.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (Search(children[i]) is { } found) return found;
            }
            return null;
        }
    }

    protected override void OnDrawMarkersSelected()
    {
        var oldColor = Markers.Color;
        Markers.Color = grabbed ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0.92156863f, 0.015686275f, 1f);
        Markers.WireSphere(Transform.Position, grabDistance);
        Markers.Color = oldColor;
    }
}
