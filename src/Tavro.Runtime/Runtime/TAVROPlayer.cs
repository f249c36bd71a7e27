using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// One place from which scene logic finds, queries and moves the player: the active object tagged "Player".
/// Nothing is cached; every call looks the player up again, and without a player (or camera) answers a fallback.
/// </summary>
public static class TAVROPlayer
{
    public const string PlayerTag = "Player";
    public const float DefaultLookDistance = 100f;

    public static SceneObject? GetPlayer() => World.Current?.FindWithTag(PlayerTag);

    public static bool Exists() => GetPlayer() is not null;

    public static Transform? GetTransform() => GetPlayer()?.Transform;

    public static CharacterMover? GetCharacterController() => GetPlayer()?.GetComponent<CharacterMover>();

    public static TAVROPlayerController? GetController() => GetPlayer()?.GetComponent<TAVROPlayerController>();

    /// <summary>The scene's main camera; it does not look at the player.</summary>
    public static Camera? GetCamera() => World.Current?.MainCamera;

    public static Vector3 GetPosition() => GetTransform()?.Position ?? Vector3.Zero;

    public static float GetX() => GetPosition().X;

    public static float GetY() => GetPosition().Y;

    public static float GetZ() => GetPosition().Z;

    public static Quaternion GetRotation() => GetTransform()?.Rotation ?? Quaternion.Identity;

    public static Vector3 GetEulerAngles() => GetTransform()?.EulerAngles ?? Vector3.Zero;

    public static Vector3 GetForward() => GetTransform()?.Forward ?? Vector3.UnitZ;

    public static Vector3 GetRight() => GetTransform()?.Right ?? Vector3.UnitX;

    public static Vector3 GetUp() => GetTransform()?.Up ?? Vector3.UnitY;

    /// <summary>Places the player, with its mover switched off for the placement and on again after it.</summary>
    public static void SetPosition(Vector3 position)
    {
        var player = GetPlayer();
        if (player is null) return;
        var mover = GetCharacterController();
        if (mover is not null) mover.Enabled = false;
        player.Transform.Position = position;
        if (mover is not null) mover.Enabled = true;
    }

    public static void Teleport(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    /// <summary>Adds <paramref name="movement"/> to the world position directly; the mover is left alone.</summary>
    public static void Translate(Vector3 movement)
    {
        var t = GetTransform();
        if (t is null) return;
        t.Position = t.Position + movement;
    }

    public static void SetRotation(Vector3 eulerAngles)
    {
        var t = GetTransform();
        if (t is not null) t.EulerAngles = eulerAngles;
    }

    /// <summary>Turns the player's forward axis to the world point, keeping world up as up.</summary>
    public static void LookAt(Vector3 target) => GetTransform()?.LookAt(target, Vector3.UnitY);

    public static float GetDistance(Vector3 position) => Vector3.Distance(GetPosition(), position);

    public static float GetDistance(Transform? target) => target is null ? 0f : Vector3.Distance(GetPosition(), target.Position);

    public static bool IsGrounded() => GetCharacterController()?.IsGrounded ?? false;

    public static string GetName() => GetPlayer()?.Name ?? "";

    /// <summary>The player's local scale (relative to its parent).</summary>
    public static Vector3 GetScale() => GetTransform()?.LocalScale ?? Vector3.One;

    public static void SetActive(bool value) => GetPlayer()?.SetActive(value);

    public static void EnableMovement(bool value)
    {
        var controller = GetController();
        if (controller is not null) controller.Enabled = value;
    }

    public static bool IsMovementEnabled() => GetController()?.Enabled ?? false;

    /// <summary>The ray from the main camera through the centre of its view; a zero ray without a camera.</summary>
    public static Ray GetViewRay() => GetCamera()?.ViewportPointToRay(new Vector2(0.5f, 0.5f)) ?? new Ray(Vector3.Zero, Vector3.Zero);

    public static bool GetLookHit(out RaycastHit hit, float maxDistance = DefaultLookDistance)
    {
        hit = default;
        var world = World.Current;
        if (world is null) return false;
        return world.Physics.Raycast(GetViewRay(), maxDistance, out hit);
    }

    public static SceneObject? GetLookObject(float maxDistance = DefaultLookDistance) =>
        GetLookHit(out var hit, maxDistance) ? hit.Collider.SceneObject : null;

    /// <summary>True exactly when the view ray's first collider belongs to <paramref name="target"/> itself (not a child).</summary>
    public static bool IsLookingAt(SceneObject? target, float maxDistance = DefaultLookDistance) =>
        target is not null && ReferenceEquals(GetLookObject(maxDistance), target);

    public static Vector3 GetCameraForward() => GetCamera()?.Transform.Forward ?? Vector3.UnitZ;

    public static Vector3 GetCameraPosition() => GetCamera()?.Transform.Position ?? Vector3.Zero;

    /// <summary>Destroys the player object; it is still found until the end of the frame.</summary>
    public static void DestroyPlayer()
    {
        var player = GetPlayer();
        if (player is not null) player.World.Destroy(player);
    }
}
