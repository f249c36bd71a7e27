/*
 * Hands its tuning values to the DesktopLocomotion base through Settings and chooses between two
 * camera poses in the overridden camera hooks. One flag, firstPerson, holds the current view:
 * HandleCameraToggle flips it, and the pose and CurrentViewName both follow it.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Runtime.Locomotion;

namespace Tavro.Runtime;

/// <summary>Keyboard body controller with a first-person and a third-person camera pose.</summary>
public sealed class TAVROPlayerController : DesktopLocomotion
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
    public Vector3 firstPersonPosition = new(0, 0.4f, -3);
    public Vector3 firstPersonRotation = Vector3.Zero;
    public Vector3 thirdPersonPosition = new(0, 1.5f, -5);
    public Vector3 thirdPersonRotation = new(8, 0, 0);
    public Key cameraToggleKey = Key.C;

    [Heading("Climbing")]
    public float climbRayDistance = 1.5f;
    public float climbOverDistance = 2f;
    public float climbOverHeight = 1.75f;
    public float climbJumpForce = 5f;
    public float climbJumpBackForce = 2f;

    [RuntimeState] internal bool firstPerson;

    /// <summary>
    /// Built anew on each read, so a field changed at run time shows up the next time Settings is
    /// read. The arguments are positional and mostly floats, so a swapped pair would still compile;
    /// keep the order in step with LocomotionSettings.
    /// </summary>
    protected override LocomotionSettings Settings => new(
        walkSpeed, runSpeed, rotationSpeed, jumpHeight, gravity, cameraToggleKey,
        climbRayDistance, climbOverDistance, climbOverHeight, climbJumpForce, climbJumpBackForce);

    /// <summary>
    /// Null without a camera, whatever firstPerson holds.
    /// </summary>
    public override string? CurrentViewName => playerCamera is null ? null : firstPerson ? "First Person" : "Third Person";

    protected override void ApplyStartCamera()
    {
        if (playerCamera is not null) SetThirdPerson();
    }

    protected override void HandleCameraToggle(bool pressed)
    {
        // Flipped before the pose is chosen, so a press changes the view in the same call.
        if (pressed) firstPerson = !firstPerson;
        // The pose is applied every frame, so the camera holds it whatever else moved it.
        if (firstPerson) SetFirstPerson();
        else SetThirdPerson();
    }

    private void SetFirstPerson() => ApplyPose(playerCamera, firstPersonPosition, firstPersonRotation);

    private void SetThirdPerson() => ApplyPose(playerCamera, thirdPersonPosition, thirdPersonRotation);
}
