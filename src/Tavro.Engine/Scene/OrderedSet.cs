namespace Tavro.Engine.Scene;

/// <summary>
/// Items (scene objects, components) in the order they were added, with removal in constant time: a removed item
/// leaves a hole that the next read of the whole list closes in one pass, so unloading N objects costs O(N) instead of O(N²).
/// </summary>
internal sealed class OrderedSet<T> where T : class
{
    private readonly List<T?> slots = new();
    private readonly Dictionary<T, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> compact = new();
    private bool compactStale;

    public int Count => slotOf.Count;

    public bool Contains(T o) => slotOf.ContainsKey(o);

    /// <summary>The position among the live items, or -1.</summary>
    public int IndexOf(T o)
    {
        if (compactStale) CloseHoles();
        return slotOf.TryGetValue(o, out int slot) ? slot : -1;
    }

    public void Add(T o)
    {
        if (!slotOf.TryAdd(o, slots.Count)) return;
        slots.Add(o);
        if (!compactStale) compact.Add(o);
    }

    public bool Remove(T o)
    {
        if (!slotOf.Remove(o, out int slot)) return false;
        slots[slot] = null;
        compactStale = true;
        // Keep the holes from outgrowing the live objects when nobody reads the whole list for a while.
        if (slots.Count > 64 && slotOf.Count < slots.Count / 2) CloseHoles();
        return true;
    }

    /// <summary>The i-th slot, null where an object was removed; for scans that stop early and need no copy.</summary>
    public int SlotCount => slots.Count;

    public T? Slot(int i) => slots[i];

    /// <summary>The live objects in order, holes closed.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (compactStale) CloseHoles();
            return compact;
        }
    }

    private void CloseHoles()
    {
        int kept = 0;
        compact.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            var o = slots[i];
            if (o is null) continue;
            slots[kept] = o;
            slotOf[o] = kept;
            compact.Add(o);
            kept++;
        }
        slots.RemoveRange(kept, slots.Count - kept);
        compactStale = false;
    }
}
