namespace Tavro.Engine.Scene;

/// <summary>
/// The world's components by concrete type, so "all components of a type" costs what that type has rather than a
/// walk over every object of the scene (the drawer and the UI pointer ask for canvases, renderers and lights each frame).
/// A query type matches the buckets of every concrete type assignable to it; with several, the results are merged back
/// into the order the components joined the world.
/// </summary>
internal sealed class ComponentIndex
{
    private readonly Dictionary<Type, OrderedSet<Component>> byType = new();
    private readonly Dictionary<Type, OrderedSet<Component>[]> matches = new();
    private readonly Dictionary<Type, long> changes = new();
    private long joined;

    /// <summary>How many times components of exactly <paramref name="concrete"/> joined or left, so an index built over them knows when to look again.</summary>
    public long ChangesOf(Type concrete) => changes.GetValueOrDefault(concrete);

    public void Add(Component c)
    {
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var bucket))
        {
            byType[type] = bucket = new OrderedSet<Component>();
            // A new concrete type may match queries answered before.
            matches.Clear();
        }
        c.JoinOrder = ++joined;
        bucket.Add(c);
        changes[type] = changes.GetValueOrDefault(type) + 1;
    }

    public void Remove(Component c)
    {
        var type = c.GetType();
        if (byType.TryGetValue(type, out var bucket)) bucket.Remove(c);
        changes[type] = changes.GetValueOrDefault(type) + 1;
    }

    public void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        var buckets = BucketsFor(typeof(T));
        if (buckets.Length == 0) return;
        for (int b = 0; b < buckets.Length; b++)
        {
            var bucket = buckets[b];
            for (int i = 0; i < bucket.SlotCount; i++)
            {
                var c = bucket.Slot(i);
                if (c is null || c.IsDestroyed || (!includeInactive && !c.SceneObject.ActiveInHierarchy)) continue;
                into.Add((T)(object)c);
            }
        }
        if (buckets.Length > 1) into.Sort(ByJoinOrder<T>.Instance);
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        Component? first = null;
        foreach (var bucket in BucketsFor(typeof(T)))
        {
            for (int i = 0; i < bucket.SlotCount; i++)
            {
                var c = bucket.Slot(i);
                if (c is null || c.IsDestroyed || (!includeInactive && !c.SceneObject.ActiveInHierarchy)) continue;
                if (first is null || c.JoinOrder < first.JoinOrder) first = c;
                break;
            }
        }
        return (T?)(object?)first;
    }

    private OrderedSet<Component>[] BucketsFor(Type query)
    {
        if (matches.TryGetValue(query, out var found)) return found;
        var list = new List<OrderedSet<Component>>();
        foreach (var (type, bucket) in byType) if (query.IsAssignableFrom(type)) list.Add(bucket);
        return matches[query] = list.ToArray();
    }

    // A comparer instance rather than a Comparison: sorting with a delegate wraps it in a new comparer on every call.
    private sealed class ByJoinOrder<T> : IComparer<T> where T : class
    {
        public static readonly ByJoinOrder<T> Instance = new();

        public int Compare(T? a, T? b) => ((Component)(object)a!).JoinOrder.CompareTo(((Component)(object)b!).JoinOrder);
    }
}
