using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

/// <summary>A collision shape on a scene object, sized by the object's world scale.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool activeInHierarchy;
    private bool removed;

    // Bookkeeping of the physics world; a collider is "live" while it is in the Jitter world.
    internal int id;
    internal bool live;
    internal bool dirty;
    internal bool shapeDirty;
    internal Vector3 builtScale;
    internal RigidBody? body;
    internal Rigidbody? attachedBody;
    internal readonly List<RigidBodyShape> shapes = new();
    internal Action<Transform>? transformHandler;
    internal long arrivalPass = -1;

    /// <summary>A trigger reports overlaps and does not block.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>A disabled collider is out of the physics world: nothing hits it and its overlaps end.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Refresh();
        }
    }

    /// <summary>The rigid body that moves this collider, if its object has one.</summary>
    public Rigidbody? AttachedRigidbody => attachedBody;

    /// <summary>True while the collider takes part in queries and contacts.</summary>
    internal bool ShouldBeLive => enabled && activeInHierarchy && !removed && !IsDestroyed;

    /// <summary>Whether this collider may ride on a rigid body of its object (the mover and meshes never do).</summary>
    internal virtual bool CanAttachToRigidbody => true;

    /// <summary>Moves with its object through code rather than the solver, and sees triggers (the mover).</summary>
    internal virtual bool IsMover => false;

    /// <summary>Makes the Jitter shapes for the given world scale, in the frame of the body pose.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale);

    /// <summary>The pose of the collider's own body in world space.</summary>
    internal virtual void GetBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>Rebuilds the shapes with the current author-set sizes.</summary>
    protected void ShapeChanged()
    {
        if (!IsAttached || !live) return;
        World.Physics.MarkShapeDirty(this);
    }

    internal override void OnActiveChanged(bool active)
    {
        activeInHierarchy = active;
        Refresh();
    }

    internal override void OnRemoved()
    {
        removed = true;
        Refresh();
    }

    private void Refresh()
    {
        if (IsAttached && SceneObject.IsInWorld) World.Physics.Refresh(this);
    }

    /// <summary>Scales a local offset by the world scale (the offset is then rotated with the body).</summary>
    internal static Vector3 Scaled(Vector3 local, Vector3 scale) => local * scale;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Shapes refuse zero sizes; a flattened collider keeps a sliver of thickness.</summary>
    internal const float MinExtent = 1e-4f;
}
