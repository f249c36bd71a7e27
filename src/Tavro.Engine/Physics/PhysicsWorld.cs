using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Tavro.Engine.Scene;
using JitterWorld = Jitter2.World;

namespace Tavro.Engine.Physics;

/// <summary>The world's physics: bodies, colliders, queries and trigger reports, on a Jitter2 world.</summary>
/// <remarks>
/// Every live collider owns a static Jitter body, except colliders on an object with a <see cref="Rigidbody"/>,
/// which become shapes of that body. Transforms push their changes through <c>Transform.WorldChanged</c> into a
/// dirty list that is flushed before every query, move and step, so poses are never read stale and untouched
/// colliders cost nothing per frame.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Jitter is stable at steps up to 1/60 s; longer frames are split.</summary>
    private const float MaxSubstep = 1f / 60f;
    private const int MaxSubsteps = 8;

    private readonly World world;
    private JitterWorld? jitter;
    private Vector3 gravity = new(0, -9.81f, 0);
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> sensors = new();
    private int nextId;
    private bool writingBack;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (jitter is not null) jitter.Gravity = PhysicsConvert.ToJ(value);
        }
    }

    /// <summary>The Jitter world, made when the first collider or body arrives (many worlds never need one).</summary>
    internal JitterWorld Jitter => jitter ??= CreateJitter();

    internal bool HasJitter => jitter is not null;

    private JitterWorld CreateJitter()
    {
        var w = new JitterWorld
        {
            Gravity = PhysicsConvert.ToJ(gravity),
            BroadPhaseFilter = new ContactFilter(this),
        };
        return w;
    }

    /// <summary>Advances bodies and reports trigger enters and exits.</summary>
    internal void Step(float dt)
    {
        SyncTransforms();
        if (jitter is not null && bodies.Count > 0 && dt > 0f && float.IsFinite(dt))
        {
            int n = System.Math.Clamp((int)MathF.Ceiling(dt / MaxSubstep - 1e-3f), 1, MaxSubsteps);
            float h = dt / n;
            for (int i = 0; i < n; i++) jitter.Step(h, multiThread: false);
            WriteBack();
        }
        UpdateTriggers();
    }

    /// <summary>Pushes every pending transform change into the Jitter world.</summary>
    internal void SyncTransforms()
    {
        if (dirtyBodies.Count > 0)
        {
            foreach (var rb in dirtyBodies)
            {
                rb.dirty = false;
                if (!rb.live || rb.body is null) continue;
                rb.body.Position = PhysicsConvert.ToJ(rb.Transform.Position);
                rb.body.Orientation = PhysicsConvert.ToJ(rb.Transform.Rotation);
            }
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            // Index loop: a rebuild does not add to the list, but be safe against it.
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                c.dirty = false;
                if (!c.live) continue;
                var scale = c.Transform.LossyScale;
                if (c.shapeDirty || !SameScale(scale, c.builtScale)) Rebuild(c, scale);
                if (c.attachedBody is null) PlaceOwnBody(c);
            }
            dirtyColliders.Clear();
        }
    }

    // World scale read back from a turned object's matrix carries float noise; only a real change rebuilds the shapes.
    private static bool SameScale(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        var limit = Vector3.Max(Vector3.Abs(a), Vector3.Abs(b)) * 1e-5f;
        return d.X <= limit.X && d.Y <= limit.Y && d.Z <= limit.Z;
    }

    internal int IdOf(Collider c) => c.id != 0 ? c.id : c.id = ++nextId;

    internal void MarkShapeDirty(Collider c)
    {
        c.shapeDirty = true;
        MarkDirty(c);
    }

    private void MarkDirty(Collider c)
    {
        if (c.dirty) return;
        c.dirty = true;
        dirtyColliders.Add(c);
    }

    internal void Refresh(Collider c)
    {
        bool should = c.ShouldBeLive;
        if (should && !c.live) AddCollider(c);
        else if (!should && c.live) RemoveCollider(c);
    }

    internal void Refresh(Rigidbody rb)
    {
        bool should = rb.ShouldBeLive;
        if (should && !rb.live) AddBody(rb);
        else if (!should && rb.live) RemoveBody(rb);
    }

    /// <summary>
    /// The largest collider, in metres across: far beyond any exhibition, below the size where Jitter's tree refuses a
    /// shape by throwing (about 1e8) and so would stop the frame loop.
    /// </summary>
    public const float MaxColliderExtent = 1e6f;

    /// <summary>A collider scaled beyond <see cref="MaxColliderExtent"/> (or to a non-finite size) takes no part in physics; its log line says why.</summary>
    private void DropIfTooLarge(Collider c)
    {
        foreach (var shape in c.shapes)
        {
            shape.CalculateBoundingBox(Jitter2.LinearMath.JQuaternion.Identity, Jitter2.LinearMath.JVector.Zero, out var box);
            var size = box.Max - box.Min;
            float largest = System.Math.Max(size.X, System.Math.Max(size.Y, size.Z));
            if (float.IsFinite(largest) && largest <= MaxColliderExtent) continue;
            c.shapes.Clear();
            world.Log.Error($"{c.GetType().Name} on {c.SceneObject.Path} is {largest:G3} m across, beyond the limit of {MaxColliderExtent:G3} m; it takes no part in physics.", c);
            return;
        }
    }

    private void AddCollider(Collider c)
    {
        var jw = Jitter;
        IdOf(c);
        var rb = c.CanAttachToRigidbody ? LiveRigidbodyOn(c.SceneObject) : null;
        c.attachedBody = rb;
        var scale = c.Transform.LossyScale;
        c.shapes.Clear();
        c.BuildShapes(c.shapes, scale);
        DropIfTooLarge(c);
        c.builtScale = scale;
        c.shapeDirty = false;
        if (rb is not null)
        {
            c.body = rb.body!;
            rb.colliders.Add(c);
            if (c.shapes.Count > 0) c.body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            c.body.SetMassInertia(rb.Mass);
        }
        else
        {
            var body = jw.CreateRigidBody();
            body.Tag = c;
            body.MotionType = MotionType.Static;
            c.body = body;
            // Placed before its shapes go into the broad phase: shapes added at the origin and moved afterwards pile up
            // in one spot of the tree first, which makes adding many static colliders quadratic.
            PlaceOwnBody(c);
            if (c.shapes.Count > 0) body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        }
        c.transformHandler ??= _ => OnColliderMoved(c);
        c.Transform.WorldChanged += c.transformHandler;
        c.live = true;
        if (c.IsMover || rb is not null) sensors.Add(c);
    }

    private void RemoveCollider(Collider c)
    {
        c.Transform.WorldChanged -= c.transformHandler;
        var rb = c.attachedBody;
        if (rb is not null)
        {
            if (c.shapes.Count > 0) rb.body!.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.body!.SetMassInertia(rb.Mass);
        }
        else if (c.body is not null)
        {
            jitter!.Remove(c.body);
        }
        c.shapes.Clear();
        c.body = null;
        c.attachedBody = null;
        c.live = false;
        sensors.Remove(c);
    }

    private void AddBody(Rigidbody rb)
    {
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        body.Position = PhysicsConvert.ToJ(rb.Transform.Position);
        body.Orientation = PhysicsConvert.ToJ(rb.Transform.Rotation);
        rb.body = body;
        rb.live = true;
        rb.ApplyState(body);
        bodies.Add(rb);
        rb.transformHandler ??= _ => OnBodyMoved(rb);
        rb.Transform.WorldChanged += rb.transformHandler;
        // Colliders already on the object move from their own static bodies onto this one.
        foreach (var c in rb.SceneObject.GetComponents<Collider>())
        {
            if (!c.live || !c.CanAttachToRigidbody) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        body.SetMassInertia(rb.Mass);
    }

    private void RemoveBody(Rigidbody rb)
    {
        rb.SaveState();
        rb.Transform.WorldChanged -= rb.transformHandler;
        var riders = rb.colliders.ToArray();
        rb.live = false;
        foreach (var c in riders) RemoveCollider(c);
        jitter!.Remove(rb.body!);
        rb.body = null;
        bodies.Remove(rb);
        // Colliders that stay enabled fall back to static bodies of their own.
        foreach (var c in riders) Refresh(c);
    }

    private static Rigidbody? LiveRigidbodyOn(SceneObject o)
    {
        foreach (var component in o.Components)
        {
            if (component is Rigidbody { live: true } rb) return rb;
        }
        return null;
    }

    private void OnColliderMoved(Collider c)
    {
        // A rigid body's own write-back moves its riders with it; only their scale could change, and it does not here.
        if (writingBack && c.attachedBody is not null) return;
        MarkDirty(c);
    }

    private void OnBodyMoved(Rigidbody rb)
    {
        if (writingBack || rb.dirty) return;
        rb.dirty = true;
        dirtyBodies.Add(rb);
    }

    private void Rebuild(Collider c, Vector3 scale)
    {
        c.shapeDirty = false;
        var body = c.body!;
        if (c.shapes.Count > 0) body.RemoveShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        c.shapes.Clear();
        c.BuildShapes(c.shapes, scale);
        DropIfTooLarge(c);
        c.builtScale = scale;
        if (c.shapes.Count > 0) body.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        if (c.attachedBody is not null) body.SetMassInertia(c.attachedBody.Mass);
    }

    private void PlaceOwnBody(Collider c)
    {
        var body = c.body!;
        c.GetBodyPose(out var position, out var rotation);
        // Each of Jitter's pose setters refreshes the body's broad-phase entries and wakes it. Setting the
        // position always does that once; an unchanged orientation (a mover stays upright) would only repeat it.
        body.Position = PhysicsConvert.ToJ(position);
        if (PhysicsConvert.ToQ(body.Orientation) != rotation) body.Orientation = PhysicsConvert.ToJ(rotation);
    }

    private void WriteBack()
    {
        writingBack = true;
        try
        {
            foreach (var rb in bodies)
            {
                var body = rb.body!;
                if (!body.IsActive || body.MotionType == MotionType.Static) continue;
                rb.Transform.SetPositionAndRotation(PhysicsConvert.ToV(body.Position), PhysicsConvert.ToQ(body.Orientation));
            }
        }
        finally
        {
            writingBack = false;
        }
    }

    /// <summary>The collider a tree proxy stands for, or none for a proxy that is not ours.</summary>
    internal static Collider? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        return shape.RigidBody?.Tag switch
        {
            Collider c => c,
            Rigidbody rb => rb.ColliderOf(shape),
            _ => null,
        };
    }
}
