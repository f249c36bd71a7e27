using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>One named camera pose of the avatar controller, relative to the camera's parent.</summary>
public sealed class TAVROCameraView
{
    /// <summary>The author's label; the controller does not read it.</summary>
    public string name = "Camera";
    public Vector3 localPosition = new(0, 1.5f, -5);
    public Vector3 localRotation = new(8, 0, 0);
}

/// <summary>Keyboard avatar controller: the shared walking and climbing, a list of camera views, and state for the avatar's animation.</summary>
public sealed class TAVROAvatarPlayerController : DesktopLocomotion
{
    [Heading("Movement")]
    public float walkSpeed = 3f;
    public float runSpeed = 6f;
    public float rotationSpeed = 120f;

    [Heading("Jump")]
    public float jumpHeight = 3f;
    public float gravity = -20f;

    [Heading("Camera")]
    public Transform? playerCamera;
    public List<TAVROCameraView> cameraViews =
    [
        new TAVROCameraView { name = "First Person", localPosition = new Vector3(0, 0.4f, -3), localRotation = Vector3.Zero },
        new TAVROCameraView { name = "Third Person", localPosition = new Vector3(0, 1.5f, -5), localRotation = new Vector3(8, 0, 0) },
    ];
    public int startCameraIndex = 1;
    public Key cameraToggleKey = Key.C;

    [Heading("Climbing")]
    public float climbRayDistance = 1.5f;
    public float climbOverDistance = 2f;
    public float climbOverHeight = 1.75f;
    public float climbJumpForce = 5f;
    public float climbJumpBackForce = 2f;

    [RuntimeState] internal int currentCameraIndex;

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

    protected override float WalkSpeed => walkSpeed;
    protected override float RunSpeed => runSpeed;
    protected override float RotationSpeed => rotationSpeed;
    protected override float JumpHeight => jumpHeight;
    protected override float Gravity => gravity;
    protected override Key CameraToggleKey => cameraToggleKey;
    protected override float ClimbRayDistance => climbRayDistance;
    protected override float ClimbOverDistance => climbOverDistance;
    protected override float ClimbOverHeight => climbOverHeight;
    protected override float ClimbJumpForce => climbJumpForce;
    protected override float ClimbJumpBackForce => climbJumpBackForce;

    private int ViewCount => cameraViews?.Count ?? 0;

    public override string? CurrentViewName => ViewCount == 0 ? null : cameraViews[System.Math.Clamp(currentCameraIndex, 0, ViewCount - 1)]?.name;

    protected override void ApplyStartCamera()
    {
        currentCameraIndex = System.Math.Clamp(startCameraIndex, 0, System.Math.Max(0, ViewCount - 1));
        ApplyCamera(currentCameraIndex);
    }

    protected override void HandleCameraToggle(bool pressed)
    {
        if (!pressed || ViewCount == 0) return;
        currentCameraIndex = currentCameraIndex + 1 < ViewCount ? currentCameraIndex + 1 : 0;
        ApplyCamera(currentCameraIndex);
    }

    private void ApplyCamera(int index)
    {
        if (playerCamera is null || ViewCount == 0) return;
        var view = cameraViews[System.Math.Clamp(index, 0, ViewCount - 1)];
        if (view is null) return;
        ApplyPose(playerCamera, view.localPosition, view.localRotation);
    }

    protected override void AfterClimbDetection() => IsGrounded = controller?.IsGrounded ?? false;

    protected override void OnWalkInput(float input) => IsMoving = input != 0f;

    protected override void OnRunKey(bool held) => IsRunning = held;

    protected override void OnClimbTurn()
    {
        IsMoving = false;
        IsRunning = false;
    }

    protected override void OnClimbDirection(float direction) => ClimbDirection = direction;

    protected override void OnJumpState(bool jumping) => IsJumping = jumping;
}
