/*
 * Supplies the inherited locomotion with its tuning values and moves the player camera between the
 * poses in a list. Settings packs the public fields for the base class, while ApplyStartCamera and
 * HandleCameraToggle each set currentCameraIndex and then pass it to ApplyCamera. That index is
 * the state they share with CurrentViewName, so it must change before the pose is applied.
 */
using System.Numerics;
using Tavro.Engine.Input;
using Tavro.Engine.Scene;
using Tavro.Runtime.Locomotion;

namespace Tavro.Runtime;

/// <summary>One named camera pose of the avatar controller, relative to the camera's parent.</summary>
public sealed class TAVROCameraView
{
    /// <summary>The author's label; the controller does not read it.</summary>
    public string name = "Camera";
    public Vector3 localPosition = new(0, 1.5f, -5);
    public Vector3 localRotation = new(8, 0, 0);
}

/// <summary>Keyboard avatar controller: the shared walking, climbing and state (which the avatar's animation reads), and a list of camera views.</summary>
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

    /// <summary>
    /// Built anew on each read, so a changed field counts from the next read. The arguments go by
    /// position and most are floats, so a swapped pair would still compile.
    /// </summary>
    protected override LocomotionSettings Settings => new(
        walkSpeed, runSpeed, rotationSpeed, jumpHeight, gravity, cameraToggleKey,
        climbRayDistance, climbOverDistance, climbOverHeight, climbJumpForce, climbJumpBackForce);

    private int ViewCount => cameraViews?.Count ?? 0;

    /// <summary>
    /// Clamped because the list can shrink after the index was set; an empty slot gives no name.
    /// </summary>
    public override string? CurrentViewName => ViewCount == 0 ? null : cameraViews[System.Math.Clamp(currentCameraIndex, 0, ViewCount - 1)]?.name;

    protected override void ApplyStartCamera()
    {
        // The inner Max keeps the upper bound at 0 for an empty list, since Clamp throws when max
        // is below min. With two views, a start index of 5 becomes 1 and -1 becomes 0.
        currentCameraIndex = System.Math.Clamp(startCameraIndex, 0, System.Math.Max(0, ViewCount - 1));
        ApplyCamera(currentCameraIndex);
    }

    protected override void HandleCameraToggle(bool pressed)
    {
        if (!pressed || ViewCount == 0) return;
        // With two views the index goes 0, 1, 0; one left beyond a shortened list also returns to
        // 0.
        currentCameraIndex = currentCameraIndex + 1 < ViewCount ? currentCameraIndex + 1 : 0;
        ApplyCamera(currentCameraIndex);
    }

    private void ApplyCamera(int index)
    {
        if (playerCamera is null || ViewCount == 0) return;
        var view = cameraViews[System.Math.Clamp(index, 0, ViewCount - 1)];
        // An empty slot leaves the camera in its previous pose, though the index has already moved
        // on.
        if (view is null) return;
        ApplyPose(playerCamera, view.localPosition, view.localRotation);
    }
}
