using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.XR;

/// <summary>
/// The VR rig's stick walking: moves the rig's character mover along the stick, forward being where the head looks
/// (its yaw only), at <see cref="moveSpeed"/>. Other behaviours switch it off (its enabled flag) and set its speed.
/// </summary>
public sealed class ContinuousMoveProvider : Behaviour
{
    /// <summary>Metres per second at full stick. Lower case because locomotion code finds it by this name.</summary>
    public float moveSpeed = 1f;

    /// <summary>The 2D stick that walks; forward is +y.</summary>
    public InputActionReference? MoveAction { get; set; }

    /// <summary>The rig's character mover; the first one on this object or its parents when empty.</summary>
    public CharacterMover? Mover { get; set; }

    /// <summary>Whose yaw says where forward is: the rig's camera; the main camera when empty.</summary>
    public Transform? Head { get; set; }

    /// <summary>Sideways stick moves sideways; off, only forward and back count.</summary>
    public bool EnableStrafe { get; set; } = true;

    /// <summary>Falls under the world's gravity itself; off when another behaviour of the rig handles gravity.</summary>
    public bool UseGravity { get; set; } = true;

    private float verticalSpeed;

    protected internal override void OnStart()
    {
        Mover ??= SceneObject.GetComponentInParent<CharacterMover>();
        Head ??= World.MainCamera?.Transform;
    }

    protected internal override void OnUpdate()
    {
        if (Mover is null || Mover.IsDestroyed) return;
        float dt = World.Time.DeltaTime;
        var displacement = Direction(MoveAction?.ReadValue2() ?? Vector2.Zero) * (moveSpeed * dt);
        if (UseGravity)
        {
            verticalSpeed = Mover.IsGrounded ? 0f : verticalSpeed + World.Physics.Gravity.Y * dt;
            displacement.Y += verticalSpeed * dt;
        }
        if (displacement != Vector3.Zero) Mover.Move(displacement);
    }

    /// <summary>The world direction of a stick value: forward along the head's flattened facing, right along its right.</summary>
    public Vector3 Direction(Vector2 stick)
    {
        if (!EnableStrafe) stick.X = 0f;
        if (stick == Vector2.Zero) return Vector3.Zero;
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        var basis = Head is { IsDestroyed: false } ? Head : Transform;
        var forward = Flat(basis.Forward);
        // Looking straight down, the head's up points where the face is turned.
        if (forward == Vector3.Zero) forward = Flat(basis.Up);
        if (forward == Vector3.Zero) return Vector3.Zero;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        return forward * stick.Y + right * stick.X;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
