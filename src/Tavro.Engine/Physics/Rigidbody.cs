using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

/// <summary>Moves its object by the solver: the colliders on the same object become its shapes and its pose flows back to the transform.</summary>
public sealed class Rigidbody : Component
{
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private bool useGravity = true;
    private bool isKinematic;
    private float mass = 1f;
    private bool activeInHierarchy;
    private bool removed;

    internal RigidBody? body;
    internal bool live;
    internal bool dirty;
    internal readonly List<Collider> colliders = new();
    internal Action<Transform>? transformHandler;

    /// <summary>Linear velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => body is null ? velocity : PhysicsConvert.ToV(body.Velocity);
        set
        {
            velocity = value;
            if (body is not null) body.Velocity = PhysicsConvert.ToJ(value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? angularVelocity : PhysicsConvert.ToV(body.AngularVelocity);
        set
        {
            angularVelocity = value;
            if (body is not null) body.AngularVelocity = PhysicsConvert.ToJ(value);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its transform (or its velocity) and pushes others without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body is null) return;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = v;
            body.AngularVelocity = w;
        }
    }

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            mass = value;
            body?.SetMassInertia(value);
        }
    }

    internal bool ShouldBeLive => activeInHierarchy && !removed && !IsDestroyed;

    /// <summary>Which of this body's colliders a shape belongs to.</summary>
    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        foreach (var c in colliders)
        {
            foreach (var s in c.shapes) if (ReferenceEquals(s, shape)) return c;
        }
        return null;
    }

    /// <summary>Keeps the values set while the body was out of the world, for the next time it comes in.</summary>
    internal void SaveState()
    {
        if (body is null) return;
        velocity = PhysicsConvert.ToV(body.Velocity);
        angularVelocity = PhysicsConvert.ToV(body.AngularVelocity);
    }

    internal void ApplyState(RigidBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.SetMassInertia(mass);
        b.Velocity = PhysicsConvert.ToJ(velocity);
        b.AngularVelocity = PhysicsConvert.ToJ(angularVelocity);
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
}
