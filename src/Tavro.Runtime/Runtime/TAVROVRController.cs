using System.Numerics;
using System.Reflection;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;
using Tavro.Engine.XR;

namespace Tavro.Runtime;

/// <summary>
/// What the VR rig's stick walking lacks: a run speed, jumping and gravity through the rig's mover, and climbing of
/// marked walls (stick up and down, jump off, climb over the top).
/// </summary>
public sealed class TAVROVRController : Behaviour
{
    /// <summary>Speed that keeps a grounded mover pressed to the ground.</summary>
    private const float GroundHoldSpeed = -2f;

    /// <summary>How far a jump off the wall pushes the rig back along the camera's forward axis.</summary>
    private const float WallJumpPushBack = -0.5f;

    /// <summary>Degrees of float noise in a hit normal that must not tip a face at exactly the threshold out of climbing.</summary>
    private const float AngleTolerance = 1e-3f;

    private const string MoveSpeedMember = "moveSpeed";

    [Heading("References")]
    public CharacterMover? controller;
    public Behaviour? moveProvider;
    public Transform? xrCamera;

    [Heading("Input")]
    public InputActionReference? runAction;
    public InputActionReference? jumpAction;
    public InputActionReference? moveAction;

    [Heading("Movement")]
    public float walkSpeed = 3f;
    public float runSpeed = 6f;

    [Heading("Jump")]
    public float jumpForce = 5f;

    [Heading("Climbing")]
    public float climbRayDistance = 1.5f;
    public float climbOverDistance = 1.5f;
    public float climbOverHeight = 1.2f;

    [RuntimeState] internal float verticalVelocity;
    [RuntimeState] internal bool isClimbing;
    [RuntimeState] internal float currentClimbSpeed = 3f;
    // Held but never started by any step; see the frame step.
    [RuntimeState] internal float jumpTimer;
    [RuntimeState] internal float jumpMoveProviderDelay = 0.25f;

    // The "moveSpeed" member of a move component that is not the engine's own, found once per type.
    private Type? speedType;
    private FieldInfo? speedField;
    private PropertyInfo? speedProperty;

    /// <summary>Upward speed, metres per second (run-time state).</summary>
    public float VerticalVelocity => verticalVelocity;

    /// <summary>Whether the rig clings to a climbable surface (run-time state).</summary>
    public bool IsClimbing => isClimbing;

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (jumpTimer > 0f)
        {
            jumpTimer -= dt;
            SwitchMoveProvider(false);
        }
        else
        {
            SwitchMoveProvider(!isClimbing);
        }
        DetectClimbable();
        HandleRun();
        SwitchMoveProvider(!isClimbing);
        if (isClimbing) HandleClimbing(dt);
        else HandleJump(dt);
    }

    private void SwitchMoveProvider(bool on)
    {
        if (moveProvider is { IsDestroyed: false }) moveProvider.Enabled = on;
    }

    private void DetectClimbable()
    {
        bool wasClimbing = isClimbing;
        isClimbing = false;
        if (xrCamera is null || xrCamera.IsDestroyed) return;
        var forward = xrCamera.Forward;
        if (World.Physics.Raycast(xrCamera.Position, forward, climbRayDistance, out var hit)
            && hit.Collider.SceneObject.GetComponent<TAVROClimbable>() is { } marker)
        {
            float angle = Rotations.Angle(hit.Normal, Vector3.UnitY);
            if (angle >= marker.minClimbAngle - AngleTolerance)
            {
                isClimbing = true;
                currentClimbSpeed = marker.climbSpeed;
            }
        }
        if (wasClimbing && !isClimbing) Move(forward * climbOverDistance + Vector3.UnitY * climbOverHeight);
    }

    private void HandleRun()
    {
        if (moveProvider is null || moveProvider.IsDestroyed) return;
        float speed = runAction?.IsPressed() == true ? runSpeed : walkSpeed;
        if (moveProvider is ContinuousMoveProvider engineMove)
        {
            engineMove.moveSpeed = speed;
            return;
        }
        SetMoveSpeedByName(moveProvider, speed);
    }

    /// <summary>A field named "moveSpeed" first, then a writable property of that name; a component with neither keeps its speed.</summary>
    private void SetMoveSpeedByName(Behaviour target, float speed)
    {
        var type = target.GetType();
        if (speedType != type)
        {
            speedType = type;
            speedField = type.GetField(MoveSpeedMember, BindingFlags.Public | BindingFlags.Instance);
            speedProperty = type.GetProperty(MoveSpeedMember, BindingFlags.Public | BindingFlags.Instance);
        }
        if (speedField is not null && speedField.FieldType == typeof(float)) speedField.SetValue(target, speed);
        if (speedProperty is { CanWrite: true } && speedProperty.PropertyType == typeof(float) && speedProperty.SetMethod is { IsPublic: true })
            speedProperty.SetValue(target, speed);
    }

    private void HandleClimbing(float dt)
    {
        if (moveAction?.Action is null) return;
        var stick = moveAction.ReadValue2();
        Move(Vector3.UnitY * (stick.Y * currentClimbSpeed * dt));
        if (jumpAction?.WasPressedThisFrame() != true) return;
        isClimbing = false;
        verticalVelocity = jumpForce;
        if (xrCamera is { IsDestroyed: false }) Move(xrCamera.Forward * WallJumpPushBack);
    }

    private void HandleJump(float dt)
    {
        if (controller is null || controller.IsDestroyed) return;
        if (controller.IsGrounded && verticalVelocity < 0f) verticalVelocity = GroundHoldSpeed;
        if (jumpAction?.WasPressedThisFrame() == true && controller.IsGrounded) verticalVelocity = jumpForce;
        verticalVelocity += World.Physics.Gravity.Y * dt;
        controller.Move(Vector3.UnitY * (verticalVelocity * dt));
    }

    /// <summary>A displacement move through the rig's mover; without one nothing moves.</summary>
    private void Move(Vector3 displacement)
    {
        if (controller is { IsDestroyed: false }) controller.Move(displacement);
    }
}
