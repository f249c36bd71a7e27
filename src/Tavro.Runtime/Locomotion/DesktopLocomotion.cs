using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime.Locomotion;

/// <summary>
/// The keyboard walking, turning, jumping and climbing that both desktop controllers share, with the state they share.
/// Each controller declares its own author-set fields (in its own order), hands them in as one
/// <see cref="LocomotionSettings"/>, and says how its camera changes.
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

    /// <summary>A walking direction key is in effect this frame and the body is not climbing.</summary>
    public bool IsMoving { get; private set; }

    /// <summary>A Shift key is held while not climbing.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The mover's grounded flag, read each frame right after climb detection.</summary>
    public bool IsGrounded { get; private set; }

    public bool IsClimbing => isClimbing;

    /// <summary>Set at a take-off; cleared at the first grounded check after landing.</summary>
    public bool IsJumping { get; private set; }

    /// <summary>+1 climbing up, −1 down, 0 hanging; written only while climbing.</summary>
    public float ClimbDirection { get; private set; }

    /// <summary>This controller's author-set values, as one settings object.</summary>
    protected abstract LocomotionSettings Settings { get; }

    /// <summary>Applies the camera pose or view the controller starts with.</summary>
    protected abstract void ApplyStartCamera();

    /// <summary>The camera key was pressed this frame (or not): switch the pose or step the view.</summary>
    protected abstract void HandleCameraToggle(bool pressed);

    protected override void OnStart()
    {
        controller = GetComponent<CharacterMover>();
        ApplyStartCamera();
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        float dt = World.Time.DeltaTime;
        var settings = Settings;
        DetectClimbable(settings);
        IsGrounded = controller?.IsGrounded ?? false;
        HandleMovement(input, dt, settings);
        if (isClimbing)
        {
            if (ClimbingMotion(input, dt, settings)) return;
        }
        else
        {
            HandleJump(input, dt, settings);
        }
        HandleCameraToggle(input.WasPressed(settings.CameraToggleKey));
    }

    private void DetectClimbable(in LocomotionSettings settings)
    {
        bool wasClimbing = isClimbing;
        isClimbing = false;
        var forward = Transform.Forward;
        var origin = Transform.Position + Vector3.UnitY * ClimbRayHeight;
        if (World.Physics.Raycast(origin, forward, settings.ClimbRayDistance, out var hit)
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
        if (wasClimbing) MoveBody(forward * settings.ClimbOverDistance + Vector3.UnitY * settings.ClimbOverHeight);
    }

    private void HandleMovement(InputState input, float dt, in LocomotionSettings settings)
    {
        if (isClimbing)
        {
            Turn(input, dt, settings.RotationSpeed);
            IsMoving = false;
            IsRunning = false;
            return;
        }
        float direction = 0f;
        if (input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow)) direction = 1f;
        if (input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow)) direction = -1f;
        IsMoving = direction != 0f;
        Turn(input, dt, settings.RotationSpeed);
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        IsRunning = shift;
        float speed = shift ? settings.RunSpeed : settings.WalkSpeed;
        var move = Transform.Forward * (direction * speed);
        move.Y = verticalVelocity;
        MoveBody(move * dt);
    }

    private void Turn(InputState input, float dt, float rotationSpeed)
    {
        if (input.IsHeld(Key.A) || input.IsHeld(Key.LeftArrow)) Transform.Rotate(Vector3.UnitY, -rotationSpeed * dt);
        if (input.IsHeld(Key.D) || input.IsHeld(Key.RightArrow)) Transform.Rotate(Vector3.UnitY, rotationSpeed * dt);
    }

    /// <summary>Hangs on the wall, climbs by the keys; true when the body jumped off and the frame's work ends.</summary>
    private bool ClimbingMotion(InputState input, float dt, in LocomotionSettings settings)
    {
        verticalVelocity = 0f;
        ClimbDirection = 0f;
        if (input.IsHeld(Key.W) || input.IsHeld(Key.UpArrow))
        {
            ClimbDirection = 1f;
            MoveBody(Vector3.UnitY * (currentClimbSpeed * dt));
        }
        if (input.IsHeld(Key.S) || input.IsHeld(Key.DownArrow))
        {
            ClimbDirection = -1f;
            MoveBody(-Vector3.UnitY * (currentClimbSpeed * dt));
        }
        if (!input.WasPressed(Key.Space)) return false;
        isClimbing = false;
        IsJumping = true;
        verticalVelocity = TakeOffSpeed(settings.ClimbJumpForce, settings.Gravity);
        MoveBody(Transform.Forward * -settings.ClimbJumpBackForce);
        return true;
    }

    private void HandleJump(InputState input, float dt, in LocomotionSettings settings)
    {
        if (controller is null) return;
        if (controller.IsGrounded)
        {
            if (verticalVelocity < 0f) verticalVelocity = GroundHoldSpeed;
            IsJumping = false;
            if (input.WasPressed(Key.Space))
            {
                verticalVelocity = TakeOffSpeed(settings.JumpHeight, settings.Gravity);
                IsJumping = true;
            }
        }
        verticalVelocity += settings.Gravity * dt;
    }

    /// <summary>
    /// √(height × −2 × gravity). A gravity of zero or above has no real take-off speed; the body then does not
    /// take off rather than getting a NaN speed that would stop it moving for good.
    /// </summary>
    private static float TakeOffSpeed(float height, float gravity) => MathF.Sqrt(MathF.Max(0f, height * -2f * gravity));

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
