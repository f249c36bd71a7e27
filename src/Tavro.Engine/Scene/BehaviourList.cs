namespace Tavro.Engine.Scene;

/// <summary>
/// An ordered list that tolerates changes while it is walked: removal leaves a hole that is
/// compacted later, and what is added during a walk is not reached by that walk.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;

    public int Count => count - holes;

    /// <summary>The slots up to this index are what a walk started now will visit.</summary>
    public int Length => count;

    public Behaviour? this[int slot] => items[slot];

    public int Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] is null) return;
        items[slot] = null;
        holes++;
    }

    /// <summary>Closes the holes, keeping order, and reports each moved item's new slot.</summary>
    public void Compact(Action<Behaviour, int> moved)
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (b is null) continue;
            if (write != read)
            {
                items[write] = b;
                moved(b, write);
            }
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
