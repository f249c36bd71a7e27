/*
 * Moves an object between random points at the height it had on start, in a two-state cycle of
 * walking and waiting. OnStart records the fallback centre and the height, then PickDestination
 * sets the first target. OnUpdate either counts down waitTimer or takes one step, and arrival
 * starts the next pause. The public methods break into that cycle by changing the waiting flag,
 * the target or Enabled. The marker methods draw the same circle that PickDestination draws its
 * points from.
 */
using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Wanders forever inside a horizontal circle: walks straight to a random point of it, optionally turning to face
/// the way it goes, pauses a random time, and picks the next point. Moves its transform directly, without physics.
/// </summary>
public sealed class TAVRORandomCircularMovement : Behaviour
{
    /// <summary>
    /// Compared with a squared length: the object must move more than 0.01 units in a frame before
    /// it turns.
    /// </summary>
    private const float TurnMoveSquared = 1e-4f;
    private const float ZeroDirection = 1e-5f;
    private const int FewestSegments = 12;
    private static readonly Color MarkerColor = new(0, 1, 1, 0.8f);

    [Heading("Movement Area")]
    public Transform? centerPoint;
    [Minimum(0.01f)] public float movementRadius = 5f;

    [Heading("Movement")]
    [Minimum(0.01f)] public float movementSpeed = 2f;
    [Minimum(0.001f)] public float arrivalDistance = 0.05f;
    [Minimum(0f)] public float minimumWaitTime = 0.5f;
    [Minimum(0f)] public float maximumWaitTime = 2f;

    [Heading("Rotation")]
    public bool rotateTowardsMovement;
    [Minimum(0.01f)] public float rotationSpeed = 5f;

    [Heading("Gizmo")]
    public bool showGizmoAlways = true;
    [Range(12, 100)] public int gizmoSegments = 40;

    [RuntimeState] internal Vector3 initialCenter;
    [RuntimeState] internal Vector3 targetPosition;
    /// <summary>
    /// World height taken once in OnStart and given to each destination, so a centerPoint at
    /// another height does not lift or lower the path.
    /// </summary>
    [RuntimeState] internal float fixedHeight;
    [RuntimeState] internal float waitTimer;
    [RuntimeState] internal bool waiting;

    /// <summary>The current destination.</summary>
    public Vector3 TargetPosition => targetPosition;

    /// <summary>True during a pause at a reached destination.</summary>
    public bool IsWaiting => waiting;

    /// <summary>True while the object heads for its destination (enabled and not pausing); an animator reads it to walk.</summary>
    public bool IsMoving => Enabled && !waiting;

    protected override void OnStart()
    {
        initialCenter = Transform.Position;
        fixedHeight = initialCenter.Y;
        // Must come after the two assignments above, since it reads both the centre and the
        // height.
        PickDestination();
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (waiting)
        {
            waitTimer -= dt;
            if (waitTimer <= 0f)
            {
                waiting = false;
                PickDestination();
            }
            // The frame that ends a pause only picks the target; walking resumes on the next
            // update.
            return;
        }

        var t = Transform;
        var old = t.Position;
        var toTarget = targetPosition - old;
        float remaining = toTarget.Length();
        float step = movementSpeed * dt;
        // Landing exactly on the target when the step would reach or pass it prevents overshoot,
        // and the zero test keeps the division from running on a zero length. With speed 2 and dt
        // 0.02 the step is 0.04: 0.03 remaining snaps to the target, 1.0 remaining moves 0.04
        // along the line.
        var now = remaining == 0f || remaining <= step ? targetPosition : old + toTarget / remaining * step;
        t.Position = now;

        var moved = now - old;
        if (rotateTowardsMovement && moved.LengthSquared() > TurnMoveSquared)
        {
            // Height is dropped so that the object turns only about the vertical and does not
            // tilt.
            var flat = new Vector3(moved.X, 0f, moved.Z);
            var direction = flat.Length() > ZeroDirection ? Vector3.Normalize(flat) : Vector3.Zero;
            var look = Rotations.LookRotation(direction, Vector3.UnitY);
            // Covers a fraction of the remaining turn each frame, so it eases in: speed 5 and dt
            // 0.02 give 0.1. The clamp stops a long frame from turning past the target direction.
            t.Rotation = Quaternion.Slerp(t.Rotation, look, System.Math.Clamp(rotationSpeed * dt, 0f, 1f));
        }

        if (Vector3.Distance(now, targetPosition) <= arrivalDistance)
        {
            waiting = true;
            // Ordered here as well as in OnEdited, because code can set the two public fields
            // either way round at run time.
            waitTimer = World.Random.Range(System.Math.Min(minimumWaitTime, maximumWaitTime), System.Math.Max(minimumWaitTime, maximumWaitTime));
        }
    }

    /// <summary>Ends any pause and heads for a new destination from the next frame.</summary>
    public void SelectAnotherDestination()
    {
        waiting = false;
        PickDestination();
    }

    /// <summary>Switches the wandering off where it stands; its destination and pause are kept.</summary>
    public void StopMovement() => Enabled = false;

    /// <summary>Switches the wandering on with a fresh destination.</summary>
    public void StartMovement()
    {
        Enabled = true;
        waiting = false;
        PickDestination();
    }

    private void PickDestination()
    {
        // Read on each pick, so a moving centerPoint carries later destinations with it, while the
        // current target stays where it was. If it is unset or destroyed, the start position
        // serves.
        var center = centerPoint is { IsDestroyed: false } c ? c.Position : initialCenter;
        var p = World.Random.InsideUnitCircle();
        // The disc's Y becomes world Z. With centre X 10 and Z 4, radius 5 and p (0.5, -0.2), the
        // target is X 12.5, Z 3.
        targetPosition = new Vector3(center.X + p.X * movementRadius, fixedHeight, center.Z + p.Y * movementRadius);
    }

    protected override void OnEdited()
    {
        movementRadius = System.Math.Max(movementRadius, 0.01f);
        movementSpeed = System.Math.Max(movementSpeed, 0.01f);
        arrivalDistance = System.Math.Max(arrivalDistance, 0.001f);
        minimumWaitTime = System.Math.Max(minimumWaitTime, 0f);
        // Runs after the minimum is clamped, so the maximum is raised to the final minimum: 3 and
        // 2 become 3 and 3.
        maximumWaitTime = System.Math.Max(maximumWaitTime, minimumWaitTime);
    }

    protected override void OnDrawMarkers()
    {
        if (showGizmoAlways) DrawArea();
    }

    protected override void OnDrawMarkersSelected()
    {
        if (!showGizmoAlways) DrawArea();
    }

    private void DrawArea()
    {
        // Outside play initialCenter has not been recorded, so the object's present position
        // stands in for it.
        var center = centerPoint is { IsDestroyed: false } c ? c.Position : World.IsPlaying ? initialCenter : Transform.Position;
        var oldColor = Markers.Color;
        Markers.Color = MarkerColor;
        int n = System.Math.Max(gizmoSegments, FewestSegments);
        var previous = PointAt(center, 0f);
        // Runs through n inclusive, because the point at 360 degrees closes the ring; 40 segments
        // step by 9 degrees.
        for (int i = 1; i <= n; i++)
        {
            var next = PointAt(center, i * 360f / n);
            Markers.Line(previous, next);
            previous = next;
        }
        Markers.Sphere(center, 0.08f);
        if (World.IsPlaying)
        {
            Markers.Sphere(targetPosition, 0.1f);
            Markers.Line(Transform.Position, targetPosition);
        }
        Markers.Color = oldColor;
    }

    private Vector3 PointAt(Vector3 center, float degrees)
    {
        float a = degrees * Rotations.Deg2Rad;
        return new Vector3(center.X + MathF.Cos(a) * movementRadius, center.Y, center.Z + MathF.Sin(a) * movementRadius);
    }
}
