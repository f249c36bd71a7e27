using Tavro.Engine.Input;

namespace Tavro.Runtime.Locomotion;

/// <summary>
/// The author's values that drive keyboard walking, jumping and climbing: each desktop controller builds this from its
/// own fields, once a frame, and the shared locomotion reads nothing else of it.
/// </summary>
public readonly record struct LocomotionSettings(
    float WalkSpeed,
    float RunSpeed,
    float RotationSpeed,
    float JumpHeight,
    float Gravity,
    Key CameraToggleKey,
    float ClimbRayDistance,
    float ClimbOverDistance,
    float ClimbOverHeight,
    float ClimbJumpForce,
    float ClimbJumpBackForce);
