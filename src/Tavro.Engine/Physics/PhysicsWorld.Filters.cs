using Jitter2.Collision;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> ignoredPairs = new();

    /// <summary>Switches collision between two colliders off (or back on): the mover passes through, bodies do not touch, triggers do not report.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = PairKey(a, b);
        if (ignore) ignoredPairs.Add(key);
        else ignoredPairs.Remove(key);
        // Contacts already made between the two are dropped at once rather than resolved once more.
        if (ignore && a.body is not null && b.body is not null && jitter is not null && jitter.GetArbiter(a.body.RigidBodyId, b.body.RigidBodyId, out var arbiter))
            jitter.Remove(arbiter);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b));

    private long PairKey(Collider a, Collider b)
    {
        int x = IdOf(a), y = IdOf(b);
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Keeps triggers and ignored pairs out of the solver's contacts.</summary>
    private sealed class ContactFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderOf(proxyA);
            var b = ColliderOf(proxyB);
            if (a is null || b is null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return !physics.IsIgnored(a, b);
        }
    }
}
