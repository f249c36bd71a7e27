using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private DynamicTree.SweepCastFilterPre? sweepFilter;
    private Transform? sweepIgnored;

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for up to <paramref name="maxDistance"/> metres and reports the first solid collider it touches (triggers are
    /// passed through). Colliders on <paramref name="ignoreUnder"/> or its descendants are passed through too, so a
    /// body's camera can sweep out of the body. A sphere that starts touching something reports a distance of 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, Transform? ignoreUnder = null)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(length) || !float.IsFinite(maxDistance)) return false;
        if (jitter is null) return false;
        SyncTransforms();
        var dir = direction / length;
        sweepFilter ??= SweepBlocks;
        sweepIgnored = ignoreUnder;
        var p = PhysicsConvert.ToJ(origin);
        var d = PhysicsConvert.ToJ(dir);
        bool found;
        try
        {
            found = Jitter.DynamicTree.SweepCastSphere(radius, in p, in d, maxDistance, sweepFilter, null,
                out var proxy, out _, out JVector onObstacle, out JVector normal, out float lambda);
            if (found && ColliderOf(proxy!) is { } collider)
                hit = new RaycastHit(collider, PhysicsConvert.ToV(onObstacle), PhysicsConvert.ToV(normal), lambda);
            else found = false;
        }
        finally { sweepIgnored = null; }
        return found;
    }

    private bool SweepBlocks(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c is null || c.IsTrigger) return false;
        return sweepIgnored is null || !c.Transform.IsChildOf(sweepIgnored);
    }
}
