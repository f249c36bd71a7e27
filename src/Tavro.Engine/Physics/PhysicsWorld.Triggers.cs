using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private Dictionary<long, ColliderPair> overlaps = new();
    private Dictionary<long, ColliderPair> nextOverlaps = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<(ColliderPair Pair, bool Enter)> reports = new();

    // Trigger passes are numbered; a teleported collider remembers the first pass that sees it where it landed.
    private long triggerPass;
    private bool delivering;

    /// <summary>Notes that <paramref name="c"/> was just placed rather than moved there; see <see cref="IsArriving"/>.</summary>
    internal void MarkArrival(Collider c) => c.arrivalPass = delivering ? triggerPass + 1 : triggerPass;

    /// <summary>From a teleport until the end of the first trigger pass that sees the collider where it landed.</summary>
    internal bool IsArriving(Collider c) => c.arrivalPass >= triggerPass;

    /// <summary>
    /// Finds the trigger overlaps of this step and reports the changes. A pair counts when one side is a trigger and
    /// one side moves by itself (a mover or a rigid body); a pair whose collider left the world ends with an exit.
    /// </summary>
    private void UpdateTriggers()
    {
        try { FindAndReportOverlaps(); }
        finally { triggerPass++; }
    }

    private void FindAndReportOverlaps()
    {
        if (sensors.Count == 0 && overlaps.Count == 0) return;
        nextOverlaps.Clear();
        if (jitter is not null)
        {
            var tree = jitter.DynamicTree;
            foreach (var sensor in sensors)
            {
                foreach (var shape in sensor.shapes)
                {
                    candidates.Clear();
                    var box = shape.WorldBoundingBox;
                    tree.Query(candidates, in box);
                    foreach (var proxy in candidates) Consider(sensor, shape, proxy);
                }
            }
        }

        foreach (var (key, pair) in nextOverlaps)
        {
            if (!overlaps.ContainsKey(key)) reports.Add((pair, true));
        }
        foreach (var (key, pair) in overlaps)
        {
            if (!nextOverlaps.ContainsKey(key)) reports.Add((pair, false));
        }
        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
        if (reports.Count == 0) return;

        // Reports run behaviour code, which may move, enable or destroy colliders: take the list first.
        var batch = reports.ToArray();
        reports.Clear();
        delivering = true;
        try
        {
            foreach (var (pair, enter) in batch)
            {
                Deliver(pair.A, pair.B, enter);
                Deliver(pair.B, pair.A, enter);
            }
        }
        finally { delivering = false; }
    }

    private void Consider(Collider sensor, RigidBodyShape shape, IDynamicTreeProxy proxy)
    {
        var other = ColliderOf(proxy);
        if (other is null || ReferenceEquals(other, sensor) || !other.live) return;
        if (!sensor.IsTrigger && !other.IsTrigger) return;
        if (ReferenceEquals(other.SceneObject, sensor.SceneObject)) return;
        var key = PairKey(sensor, other);
        if (nextOverlaps.ContainsKey(key) || ignoredPairs.Contains(key)) return;
        if (!Overlap(shape, (RigidBodyShape)proxy)) return;
        nextOverlaps[key] = new ColliderPair(sensor, other);
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var boxA = a.WorldBoundingBox;
        var boxB = b.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in boxA, in boxB)) return false;
        var bodyA = a.RigidBody!;
        var bodyB = b.RigidBody!;
        var qa = bodyA.Orientation;
        var qb = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>Calls the moment on the active, enabled behaviours of <paramref name="self"/>'s object.</summary>
    private void Deliver(Collider self, Collider other, bool enter)
    {
        if (!self.IsAttached) return;
        var o = self.SceneObject;
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        foreach (var component in o.Components.ToArray())
        {
            if (component is not Behaviour b || !b.IsActiveAndEnabled || !world.Lifecycle.Runs(b)) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                world.Log.Exception(e, b);
            }
        }
    }

    private readonly record struct ColliderPair(Collider A, Collider B);
}
