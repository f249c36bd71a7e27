using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// The keyboard walking, turning, jumping and climbing that both desktop controllers share. Each controller
/// declares its own author-set fields (in its own order) and says how its camera changes and what state it exposes.
/// </summary>
public abstract class DesktopLocomotion : Behaviour
{
    /// <summary>The name of the camera view in use, for the window to show when it changes; none without views.</summary>
    public virtual string? CurrentViewName => null;

    /// <summary>Speed that keeps a grounded body pressed to the ground.</summary>
    private const float GroundHoldSpeed = -2f;

    /// <summary>Height above the body's position of the climbing probe ray.</summary>
    private const float ClimbRayHeight = 1f;

    /// <summary>Degrees of float noise in a hit normal that must not tip a face at exactly the threshold out of climbing.</summary>
    private const float AngleTolerance = 1e-3f;

    [RuntimeState] internal CharacterMover? controller;
    [RuntimeState] internal float verticalVelocity;
    [RuntimeState] internal bool isClimbing;
    [RuntimeState] internal float currentClimbSpeed = 3f;

    protected abstract float WalkSpeed { get; }
    protected abstract float RunSpeed { get; }
    protected abstract float RotationSpeed { get; }
    protected abstract float JumpHeight { get; }
    protected abstract float Gravity { get; }
    protected abstract Key CameraToggleKey { get; }
    protected abstract float ClimbRayDistance { get; }
    protected abstract float ClimbOverDistance { get; }
    protected abstract float ClimbOverHeight { get; }
    protected abstract float ClimbJumpForce { get; }
    protected abstract float ClimbJumpBackForce { get; }

    /// <summary>Applies the camera pose or view the controller starts with.</summary>
    protected abstract void ApplyStartCamera();

    /// <summary>The camera key was pressed this frame (or not): switch the pose or step the view.</summary>
    protected abstract void HandleCameraToggle(bool pressed);

    // Points where the avatar controller records its state; the plain controller has none.
    protected virtual void AfterClimbDetection() { }
    protected virtual void OnWalkInput(float input) { }
    protected virtual void OnRunKey(bool held) { }
    protected virtual void OnClimbTurn() { }
    protected virtual void OnClimbDirection(float direction) { }
    protected virtual void OnJumpState(bool jumping) { }

    protected override void OnStart()
    {
        controller = GetComponent<CharacterMover>();
        ApplyStartCamera();
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        float dt = World.Time.DeltaTime;
        DetectClimbable();
        AfterClimbDetection();
        HandleMovement(input, dt);
        if (isClimbing)
        {
            if (ClimbingMotion(input, dt)) return;
        }
        else
        {
            HandleJump(input, dt);
        }
        HandleCameraToggle(input.WasPressed(CameraToggleKey));
    }

    private void DetectClimbable()
    {
        bool wasClimbing = isClimbing;
        isClimbing = false;
        var forward = Transform.Forward;
        var origin = Transform.Position + Vector3.UnitY * ClimbRayHeight;
        if (World.Physics.Raycast(origin, forward, ClimbRayDistance, out var hit)
            && hit.Collider.SceneObject.GetComponent<TAVROClimbable>() is { } marker)
        {
            // The marker's own enabled flag is not consulted: marking is enough.
            float angle = Rotations.Angle(hit.Normal, Vector3.UnitY);
            if (angle >= marker.minClimbAngle - AngleTolerance)
            {
                isClimbing = true;
                currentClimbSpeed = marker.climbSpeed;
                return;
            }
        }
        if (wasClimbing) MoveBody(forward * ClimbOverDistance + Vector3.UnitY * ClimbOverHeight);
    }

    private void HandleMovement(InputState input, float dt)
    {
        if (isClimbing)
        {
            Turn(input, dt);
            OnClimbTurn();
            return;
        }
        float direction = 0f;
        if (input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow)) direction = 1f;
        if (input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow)) direction = -1f;
        OnWalkInput(direction);
        Turn(input, dt);
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        OnRunKey(shift);
        float speed = shift ? RunSpeed : WalkSpeed;
        var move = Transform.Forward * (direction * speed);
        move.Y = verticalVelocity;
        MoveBody(move * dt);
    }

    private void Turn(InputState input, float dt)
    {
        if (input.IsHeld(Key.A) || input.IsHeld(Key.LeftArrow)) Transform.Rotate(Vector3.UnitY, -RotationSpeed * dt);
        if (input.IsHeld(Key.D) || input.IsHeld(Key.RightArrow)) Transform.Rotate(Vector3.UnitY, RotationSpeed * dt);
    }

    /// <summary>Hangs on the wall, climbs by the keys; true when the body jumped off and the frame's work ends.</summary>
    private bool ClimbingMotion(InputState input, float dt)
    {
        verticalVelocity = 0f;
        OnClimbDirection(0f);
        if (input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow))
        {
            OnClimbDirection(1f);
            MoveBody(Vector3.UnitY * (currentClimbSpeed * dt));
        }
        if (input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow))
        {
            OnClimbDirection(-1f);
            MoveBody(-Vector3.UnitY * (currentClimbSpeed * dt));
        }
        if (!input.WasPressed(Key.Space)) return false;
        isClimbing = false;
        OnJumpState(true);
        verticalVelocity = TakeOffSpeed(ClimbJumpForce);
        MoveBody(Transform.Forward * -ClimbJumpBackForce);
        return true;
    }

    private void HandleJump(InputState input, float dt)
    {
        if (controller is null) return;
        if (controller.IsGrounded)
        {
            if (verticalVelocity < 0f) verticalVelocity = GroundHoldSpeed;
            OnJumpState(false);
            if (input.WasPressed(Key.Space))
            {
                verticalVelocity = TakeOffSpeed(JumpHeight);
                OnJumpState(true);
            }
        }
        verticalVelocity += Gravity * dt;
    }

    /// <summary>
    /// √(height × −2 × gravity). A gravity of zero or above has no real take-off speed; the body then does not
    /// take off rather than getting a NaN speed that would stop it moving for good.
    /// </summary>
    private float TakeOffSpeed(float height) => MathF.Sqrt(MathF.Max(0f, height * -2f * Gravity));

    /// <summary>A displacement move through the mover; without a mover the body does not move.</summary>
    private void MoveBody(Vector3 displacement) => controller?.Move(displacement);

    /// <summary>Sets a camera's local pose, relative to its parent.</summary>
    protected static void ApplyPose(Transform? camera, Vector3 localPosition, Vector3 localEulerAngles)
    {
        if (camera is null) return;
        camera.LocalPosition = localPosition;
        camera.LocalEulerAngles = localEulerAngles;
    }
}
