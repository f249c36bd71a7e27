using System.Numerics;
using Tavro.Engine.Animation;
using Tavro.Engine.Physics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// An avatar station: shows the next avatar of its list on a turning display, and hands it to the visitor's
/// avatar rig when one of the rig's colliders enters the station's trigger volume.
/// </summary>
public sealed class TAVROAvatarChanger : Behaviour
{
    [Heading("Avatar")]
    public List<SceneObject?> avatarPrefabs = new();
    public bool instantiateOnStart;
    public bool triggerOnce;

    [Heading("Display")]
    public Transform? displayPoint;
    public bool rotateDisplay = true;
    public float displayRotationSpeed = 45f;

    [RuntimeState] internal int currentIndex;
    [RuntimeState] internal bool activated;
    [RuntimeState] internal SceneObject? displayedAvatar;

    /// <summary>Index of the avatar that the next swap hands out and that the preview shows.</summary>
    public int CurrentIndex => currentIndex;

    /// <summary>Whether an avatar rig has entered (with <see cref="triggerOnce"/>, the station is spent).</summary>
    public bool Activated => activated;

    /// <summary>The preview clone on the display point, if any.</summary>
    public SceneObject? DisplayedAvatar => displayedAvatar is { IsDestroyed: false } d ? d : null;

    private int Count => avatarPrefabs?.Count ?? 0;

    protected override void OnStart()
    {
        if (displayPoint is null) displayPoint = Transform;
        UpdateDisplay();
        if (instantiateOnStart && World.FindFirst<TAVROPlayerAvatar>() is { } avatar) ApplyCurrentAvatar(avatar);
    }

    protected override void OnUpdate()
    {
        if (!rotateDisplay || DisplayedAvatar is not { } preview) return;
        var t = preview.Transform;
        t.RotateAround(t.Position, Vector3.UnitY, displayRotationSpeed * World.Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerOnce && activated) return;
        // Any collider of the rig counts: the nearest avatar on the collider's object or above it.
        var avatar = other.SceneObject.GetComponentInParent<TAVROPlayerAvatar>();
        if (avatar is null) return;
        ApplyCurrentAvatar(avatar);
        activated = true;
    }

    /// <summary>Gives the avatar at the current index to <paramref name="avatarSystem"/> in place of its model, and moves the preview on.</summary>
    public void ApplyCurrentAvatar(TAVROPlayerAvatar avatarSystem)
    {
        ArgumentNullException.ThrowIfNull(avatarSystem);
        if (Count == 0) return;
        KeepIndexInList();
        var template = avatarPrefabs[currentIndex];
        if (template is null || template.IsDestroyed) return;

        Transform? parent = avatarSystem.Transform;
        Vector3 position = Vector3.Zero, scale = Vector3.One;
        Quaternion rotation = Quaternion.Identity;
        if (avatarSystem.playerModel is { IsDestroyed: false } model)
        {
            parent = model.Parent;
            position = model.LocalPosition;
            rotation = model.LocalRotation;
            scale = model.LocalScale;
            World.Destroy(model.SceneObject);
        }
        var clone = World.Instantiate(template, parent);
        clone.Transform.LocalPosition = position;
        clone.Transform.LocalRotation = rotation;
        clone.Transform.LocalScale = scale;

        avatarSystem.animator = clone.GetComponentInChildren<Animator>();
        avatarSystem.playerModel = clone.Transform;
        currentIndex = currentIndex + 1 >= Count ? 0 : currentIndex + 1;
        UpdateDisplay();
    }

    /// <summary>Replaces the preview with a clone of the avatar at the current index that neither collides nor falls.</summary>
    public void UpdateDisplay()
    {
        if (displayPoint is null || displayPoint.IsDestroyed) return;
        if (displayedAvatar is not null)
        {
            World.Destroy(displayedAvatar);
            displayedAvatar = null;
        }
        if (Count == 0) return;
        KeepIndexInList();
        var template = avatarPrefabs[currentIndex];
        if (template is null || template.IsDestroyed) return;

        var clone = World.Instantiate(template, displayPoint);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        clone.Transform.LocalScale = Vector3.One;
        displayedAvatar = clone;

        if (clone.GetComponentInChildren<Animator>() is { } animator) animator.Enabled = true;
        foreach (var collider in clone.GetComponentsInChildren<Collider>(includeInactive: true)) collider.Enabled = false;
        foreach (var body in clone.GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.IsKinematic = true;
    }

    // A list shortened while the scene runs starts again from its first avatar.
    private void KeepIndexInList()
    {
        if (currentIndex >= Count || currentIndex < 0) currentIndex = 0;
    }
}
