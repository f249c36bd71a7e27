using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Runtime;

/// <summary>
/// Keeps a camera placed under a body out of walls: each frame, after everything moved, a sphere is swept from the
/// body (at the camera's height) towards the pose the camera was given, and the camera stops short of the first solid
/// collider in between. It pulls in at once, so the outside of a wall is never seen, and eases back out.
/// </summary>
/// <remarks>
/// The pose the camera was given (by a camera view, or the author) is its local position whenever that differs from
/// the one this component wrote last; the camera's own rotation is left alone.
/// </remarks>
public sealed class CameraCollision : Behaviour
{
    /// <summary>Radius of the swept sphere in metres: enough to keep the near plane off the wall.</summary>
    [Heading("Collision")]
    [Range(0.01f, 2f)]
    public float radius = 0.25f;

    /// <summary>Closest the camera comes to the body, in metres along its line.</summary>
    public float minDistance = 0.1f;

    /// <summary>Metres per second at which the camera eases back out once the way is clear.</summary>
    public float returnSpeed = 4f;

    [RuntimeState] internal Vector3 wanted;
    [RuntimeState] internal Vector3 written;
    [RuntimeState] internal float distance = -1f;

    /// <summary>How far the camera is from its pivot now, in metres; the wanted distance when nothing is in the way.</summary>
    public float Distance => distance;

    protected override void OnLateUpdate()
    {
        var body = Transform.Parent;
        if (body is null) return;
        if (distance < 0f || Transform.LocalPosition != written)
        {
            // A new pose: a view was applied, or the author moved the camera.
            wanted = Transform.LocalPosition;
            distance = -1f;
        }
        var pivot = body.TransformPoint(new Vector3(0, wanted.Y, 0));
        var target = body.TransformPoint(wanted);
        var line = target - pivot;
        float full = line.Length();
        float allowed = full;
        if (full > 1e-4f && World.Physics.SphereCast(pivot, radius, line, full, out var hit, ignoreUnder: body))
            allowed = System.Math.Clamp(hit.Distance, System.Math.Min(minDistance, full), full);
        // In at once; out gently, so a pillar passing behind does not make the view jump back and forth.
        distance = distance < 0f || allowed <= distance ? allowed : System.Math.Min(allowed, distance + returnSpeed * World.Time.DeltaTime);
        // A clear view keeps the exact pose it was given.
        written = distance >= full || full <= 1e-4f ? wanted : body.InverseTransformPoint(pivot + line * (distance / full));
        Transform.LocalPosition = written;
    }
}
