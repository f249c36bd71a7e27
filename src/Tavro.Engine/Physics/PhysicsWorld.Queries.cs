using System.Numerics;
using Jitter2.Collision;
using Tavro.Engine.Math;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Cached once: a lambda of zero means the ray starts inside that shape, which a ray does not report.
    private static readonly DynamicTree.RayCastFilterPost OutsideOnly = static r => r.Lambda > 0f;
    private static readonly DynamicTree.RayCastFilterPre SolidOnly = static p => ColliderOf(p) is { IsTrigger: false };

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> metres. Triggers are hit unless
    /// <paramref name="hitTriggers"/> is false; a collider the ray starts inside is not reported.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = true)
    {
        hit = default;
        if (jitter is null) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        SyncTransforms();
        var dir = direction / length;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!jitter.DynamicTree.RayCast(PhysicsConvert.ToJ(origin), PhysicsConvert.ToJ(dir), max,
                hitTriggers ? null : SolidOnly, OutsideOnly, out var proxy, out var normal, out var lambda))
            return false;
        var collider = ColliderOf(proxy);
        if (collider is null) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, PhysicsConvert.ToV(normal), lambda);
        return true;
    }

    /// <inheritdoc cref="Raycast(Vector3, Vector3, float, out RaycastHit, bool)"/>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool hitTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, maxDistance, out hit, hitTriggers);

    /// <summary>Whether anything is hit, without the record.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, out _);
}
