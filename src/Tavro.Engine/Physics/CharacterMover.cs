using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tavro.Engine.Physics;

/// <summary>
/// An upright capsule body moved by code: <see cref="Move"/> collides and slides against solid colliders, climbs
/// steps up to <see cref="StepOffset"/> and stands only on slopes within <see cref="SlopeLimit"/>. It is also its
/// object's capsule collider for ray casts and triggers.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;
    private const int MaxDepenetrations = 4;

    private Vector3 center = new(0, 1, 0);
    private float radius = 0.5f;
    private float height = 2f;
    private float skinWidth = 0.02f;
    private float slopeLimit = 45f;
    private float walkableCos = WalkableCos(45f);
    private float stepOffset = 0.3f;

    // Sizes of the built capsule in world metres, used by the sweeps.
    private float worldRadius;
    private float worldHalfLength;
    private CapsuleShape? probe;
    private const float StepTolerance = 1e-3f;
    private const float GroundProbeInset = 0.01f;
    private const float GroundProbeRise = 0.05f;
    private static readonly DynamicTree.RayCastFilterPost OutsideOnly = static r => r.Lambda > 0f;

    // Bound once to this mover: a lambda capturing a method's parameter would allocate its closure on every call.
    private DynamicTree.SweepCastFilterPre? solidFilter;
    private DynamicTree.RayCastFilterPre? groundFilter;
    private readonly List<IDynamicTreeProxy> nearby = new();

    /// <summary>Capsule centre in the object's local space; by default 1 m up, so the object's origin is at the feet.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>The gap kept between the capsule and what it touches, so the next sweep does not start in contact.</summary>
    public float SkinWidth
    {
        get => skinWidth;
        set => skinWidth = MathF.Max(0f, value);
    }

    /// <summary>The steepest ground, in degrees from level, that the body stands on and walks up.</summary>
    public float SlopeLimit
    {
        get => slopeLimit;
        set
        {
            slopeLimit = System.Math.Clamp(value, 0f, 180f);
            walkableCos = WalkableCos(slopeLimit);
        }
    }

    /// <summary>The highest step, in metres, that a grounded body walks up without jumping.</summary>
    public float StepOffset
    {
        get => stepOffset;
        set => stepOffset = MathF.Max(0f, value);
    }

    /// <summary>The last move ended touching ground within the slope limit.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The capsule centre in world space.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(center * Transform.LossyScale, Transform.Rotation);

    internal override bool CanAttachToRigidbody => false;

    internal override bool IsMover => true;

    internal override void GetBodyPose(out Vector3 position, out Quaternion rotation)
    {
        position = WorldCenter;
        rotation = Quaternion.Identity; // stays upright whatever the object's rotation
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 worldScale)
    {
        (worldRadius, worldHalfLength) = CapsuleCollider.CapsuleSize(radius, height, worldScale);
        probe = new CapsuleShape(worldRadius, worldHalfLength * 2f);
        into.Add(new CapsuleShape(worldRadius, worldHalfLength * 2f));
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> at once, stopping at and sliding along solid colliders. A disabled or
    /// inactive mover does nothing.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!live || !IsFinite(displacement)) return CollisionFlags.None;
        var physics = World.Physics;
        physics.SyncTransforms();
        var start = WorldCenter;
        bool tryStep = IsGrounded && stepOffset > 0f && (displacement.X != 0f || displacement.Z != 0f);
        var result = Solve(physics, start, displacement, tryStep, out bool stepFailed);
        if (stepFailed) result = Solve(physics, start, displacement, false, out _);
        IsGrounded = (result.Flags & CollisionFlags.Below) != 0;
        CollisionFlags = result.Flags;
        var delta = result.Position - start;
        if (delta != Vector3.Zero) Transform.Position += delta;
        return result.Flags;
    }

    /// <summary>
    /// Puts the object at <paramref name="position"/> (its feet, by default) at once, without sweeping the way there:
    /// the capsule is pushed out of any solid collider it was put into and set down on walkable ground up to the step
    /// offset below, and <see cref="IsGrounded"/> tells whether it stands. The triggers it lands in report their
    /// enter at the next physics step as for any move; <see cref="ArrivedByTeleport"/> lets them tell an arrival apart.
    /// A disabled mover is only placed.
    /// </summary>
    public void Teleport(Vector3 position)
    {
        if (!IsFinite(position)) return;
        Transform.Position = position;
        if (IsAttached && SceneObject.IsInWorld) World.Physics.MarkArrival(this);
        if (!live)
        {
            IsGrounded = false;
            CollisionFlags = CollisionFlags.None;
            return;
        }
        var physics = World.Physics;
        physics.SyncTransforms();
        var start = WorldCenter;
        var center = start;
        Depenetrate(physics, ref center);
        bool grounded = SettleDown(physics, ref center);
        IsGrounded = grounded;
        CollisionFlags = grounded ? CollisionFlags.Below : CollisionFlags.None;
        if (center != start) Transform.Position += center - start;
    }

    /// <summary>True from a <see cref="Teleport"/> until the end of the first trigger report that sees the body where it landed.</summary>
    public bool ArrivedByTeleport => IsAttached && World.Physics.IsArriving(this);

    /// <summary>Lowers the capsule onto walkable ground within the step offset (and skin) below; false when there is none.</summary>
    private bool SettleDown(PhysicsWorld physics, ref Vector3 center)
    {
        // The sweep starts a skin above, so a body put exactly on the ground does not start in contact with it.
        float lift = skinWidth * 2f;
        var from = center + Vector3.UnitY * lift;
        float reach = lift + stepOffset + skinWidth;
        if (!Sweep(physics, from, -Vector3.UnitY, reach, out float lambda, out var sweepNormal, out var contact) || sweepNormal == Vector3.Zero)
            return false;
        var n = Vector3.Normalize(-sweepNormal);
        bool walkable = n.Y >= walkableCos
            || (n.Y > 0f && GroundBelow(physics, contact, center, Vector3.Zero) is { } ground && ground.Y >= walkableCos);
        if (!walkable) return false;
        center = from - Vector3.UnitY * MathF.Max(0f, lambda - skinWidth);
        return true;
    }

    private enum Pass { Up, Side, Down }

    private struct MoveState
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public bool LandedWalkable;
        public float LandingHeight;
        public Vector3 Heading;
    }

    /// <summary>Up (the step lift and any rise), then sideways, then down (the lift again and any fall).</summary>
    private MoveState Solve(PhysicsWorld physics, Vector3 start, Vector3 displacement, bool step, out bool stepFailed)
    {
        var side = new Vector3(displacement.X, 0, displacement.Z);
        var state = new MoveState { Position = start, Heading = side };
        float lift = 0f;
        if (step)
        {
            // The lift's own contacts (a low ceiling) say nothing about the move: keep them out of the flags.
            // Lifting by the skin as well gives the full step offset of clearance above the resting gap.
            var liftState = state;
            Slide(physics, ref liftState, new Vector3(0, stepOffset + skinWidth, 0), Pass.Up);
            lift = liftState.Position.Y - start.Y;
            state.Position = liftState.Position;
        }
        if (displacement.Y > 0f) Slide(physics, ref state, new Vector3(0, displacement.Y, 0), Pass.Up);
        if (side != Vector3.Zero) Slide(physics, ref state, side, Pass.Side);
        float down = lift + MathF.Max(0f, -displacement.Y);
        if (down > 0f) Slide(physics, ref state, new Vector3(0, -down, 0), Pass.Down);
        // A step counts only when it ends on walkable ground no higher than the step offset above the feet;
        // otherwise the move is made again without it.
        float startFeet = start.Y - worldHalfLength - worldRadius;
        stepFailed = step && lift > MinMove &&
            (!state.LandedWalkable || state.LandingHeight - startFeet > stepOffset + skinWidth + StepTolerance);
        return state;
    }

    private void Slide(PhysicsWorld physics, ref MoveState state, Vector3 delta, Pass pass)
    {
        float cosLimit = walkableCos;
        var original = delta;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = delta.Length();
            if (dist < MinMove) break;
            var dir = delta / dist;
            if (!Sweep(physics, state.Position, dir, dist + skinWidth, out float lambda, out var sweepNormal, out var contact))
            {
                state.Position += delta;
                break;
            }
            if (sweepNormal == Vector3.Zero)
            {
                // Already overlapping something (it moved into us, or we were placed inside): push out first.
                if (!Depenetrate(physics, ref state.Position))
                {
                    state.Position += delta;
                    break;
                }
                continue;
            }
            float travel = System.Math.Clamp(lambda - skinWidth, 0f, dist);
            state.Position += dir * travel;
            // Jitter's sweep normal points from the capsule to the obstacle; we want the surface's.
            var n = Vector3.Normalize(-sweepNormal);
            bool walkable = n.Y >= cosLimit;
            // Landing on an edge gives the normal of the capsule's rounded bottom, not of the ground: a short ray
            // just inside the edge tells the face the body would stand on (a step's top, or a steep ramp).
            if (!walkable && pass == Pass.Down && n.Y > 0f)
                walkable = GroundBelow(physics, contact, state.Position, state.Heading) is { } ground && ground.Y >= cosLimit;
            if (walkable)
            {
                state.Flags |= CollisionFlags.Below;
                if (pass == Pass.Down)
                {
                    state.LandedWalkable = true;
                    state.LandingHeight = contact.Y;
                }
            }
            else if (n.Y < -0.3f) state.Flags |= CollisionFlags.Above;
            else state.Flags |= CollisionFlags.Sides;

            if (pass == Pass.Up) break;
            if (pass == Pass.Down && walkable) break;
            var remaining = dir * (dist - travel);
            var slideNormal = n;
            if (pass == Pass.Side && !walkable)
            {
                // Too steep to walk up: treat it as a wall so sliding stays level.
                slideNormal = new Vector3(n.X, 0, n.Z);
                if (slideNormal.LengthSquared() < 1e-8f) break;
                slideNormal = Vector3.Normalize(slideNormal);
            }
            float into = Vector3.Dot(remaining, slideNormal);
            if (into < 0f) remaining -= slideNormal * into;
            if (Vector3.Dot(remaining, original) <= 0f) break;
            delta = remaining;
        }
    }

    private bool Sweep(PhysicsWorld physics, Vector3 position, Vector3 dir, float maxDistance, out float lambda, out Vector3 normal, out Vector3 contact)
    {
        solidFilter ??= BlocksMe;
        var p = PhysicsConvert.ToJ(position);
        var d = PhysicsConvert.ToJ(dir);
        var q = JQuaternion.Identity;
        bool hit = physics.Jitter.DynamicTree.SweepCastCapsule(worldRadius, worldHalfLength, in q, in p, in d, maxDistance,
            solidFilter, null, out _, out _, out var onObstacle, out var n, out lambda);
        normal = hit ? PhysicsConvert.ToV(n) : Vector3.Zero;
        contact = PhysicsConvert.ToV(onObstacle);
        return hit;
    }

    /// <summary>
    /// The normal of the solid face right below a contact point, probed a little ahead along the walking heading
    /// (onto a step's top), or towards the capsule's axis when the body is not walking.
    /// </summary>
    private Vector3? GroundBelow(PhysicsWorld physics, Vector3 contact, Vector3 capsuleCenter, Vector3 heading)
    {
        var inset = heading != Vector3.Zero ? heading : new Vector3(capsuleCenter.X - contact.X, 0, capsuleCenter.Z - contact.Z);
        if (inset.LengthSquared() > 1e-10f) inset = Vector3.Normalize(inset) * GroundProbeInset;
        var origin = PhysicsConvert.ToJ(contact + inset + new Vector3(0, GroundProbeRise, 0));
        var down = new JVector(0, -1, 0);
        groundFilter ??= BlocksMe;
        if (!physics.Jitter.DynamicTree.RayCast(origin, down, GroundProbeRise * 2f, groundFilter, OutsideOnly, out _, out var n, out _)) return null;
        return PhysicsConvert.ToV(n);
    }

    // A mover's world, and so its physics, never changes.
    private bool BlocksMe(IDynamicTreeProxy proxy) => BlocksMe(World.Physics, proxy);

    private bool BlocksMe(PhysicsWorld physics, IDynamicTreeProxy proxy)
    {
        var c = PhysicsWorld.ColliderOf(proxy);
        return c is not null && !ReferenceEquals(c, this) && !c.IsTrigger && !physics.IsIgnored(this, c);
    }

    /// <summary>Pushes the capsule out of every solid collider it overlaps; false when there was nothing to push out of.</summary>
    private bool Depenetrate(PhysicsWorld physics, ref Vector3 position)
    {
        bool moved = false;
        var tree = physics.Jitter.DynamicTree;
        for (int round = 0; round < MaxDepenetrations; round++)
        {
            var extent = new Vector3(worldRadius, worldRadius + worldHalfLength, worldRadius) + new Vector3(skinWidth);
            var box = new JBoundingBox(PhysicsConvert.ToJ(position - extent), PhysicsConvert.ToJ(position + extent));
            nearby.Clear();
            tree.Query(nearby, in box);
            bool pushed = false;
            foreach (var proxy in nearby)
            {
                if (proxy is not RigidBodyShape shape || !BlocksMe(physics, proxy)) continue;
                var body = shape.RigidBody!;
                var qa = JQuaternion.Identity;
                var qb = body.Orientation;
                var pa = PhysicsConvert.ToJ(position);
                var pb = body.Position;
                var capsule = probe!;
                if (!NarrowPhase.MprEpa(in capsule, in shape, in qa, in qb, in pa, in pb, out _, out _, out var n, out float depth, 1e-4f)) continue;
                if (depth <= 0f || n.LengthSquared() < 1e-12f) continue;
                // The normal points from the capsule into the obstacle: leave the other way, clear of the skin.
                position -= Vector3.Normalize(PhysicsConvert.ToV(n)) * (depth + skinWidth);
                pushed = true;
            }
            if (!pushed) break;
            moved = true;
        }
        return moved;
    }

    /// <summary>The least upward normal component of walkable ground, a little lenient so a slope of exactly the limit counts.</summary>
    private static float WalkableCos(float slopeLimit) => MathF.Cos(slopeLimit * (MathF.PI / 180f)) - 1e-4f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
