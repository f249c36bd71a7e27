/*
 * Keeps one ordered set of all objects and one bucket per tag and per name, made on first use and
 * dropped when empty. Objects are filed under their current tag and name, and Remove looks only
 * there, so a change must be reported through Retag or Rename with the old value, as SceneObject's
 * setters do while it is in the world. Lookups walk a single bucket and filter by active state.
 */
namespace Tavro.Engine.Scene;

/// <summary>Indexes of the world's objects by tag and by name, so that per-frame lookups need no scan.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, OrderedSet<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OrderedSet<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly OrderedSet<SceneObject> all = new();

    /// <summary>
    /// The set's own list, not a copy: adding an object while walking it can change it.
    /// </summary>
    public IReadOnlyList<SceneObject> All => all.Items;

    public void Add(SceneObject o)
    {
        all.Add(o);
        Bucket(byTag, o.Tag).Add(o);
        Bucket(byName, o.Name).Add(o);
    }

    public void Remove(SceneObject o)
    {
        all.Remove(o);
        Remove(byTag, o.Tag, o);
        Remove(byName, o.Name, o);
    }

    /// <summary>
    /// The object goes to the end of its new bucket: with A and B under one tag, moving A away and
    /// back makes B the first found.
    /// </summary>
    public void Retag(SceneObject o, string oldTag)
    {
        Remove(byTag, oldTag, o);
        Bucket(byTag, o.Tag).Add(o);
    }

    public void Rename(SceneObject o, string oldName)
    {
        Remove(byName, oldName, o);
        Bucket(byName, o.Name).Add(o);
    }

    /// <summary>The first object with the tag that is active in the hierarchy.</summary>
    public SceneObject? FirstActiveWithTag(string tag) => FirstActive(byTag, tag);

    public SceneObject? FirstActiveNamed(string name) => FirstActive(byName, name);

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void ActiveNamed(string name, List<SceneObject> into)
    {
        if (!byName.TryGetValue(name, out var bucket)) return;
        for (int i = 0; i < bucket.SlotCount; i++)
            if (bucket.Slot(i) is { ActiveInHierarchy: true } o) into.Add(o);
    }

    public List<SceneObject> ActiveWithTag(string tag)
    {
        var list = new List<SceneObject>();
        if (byTag.TryGetValue(tag, out var bucket))
        {
            var items = bucket.Items;
            for (int i = 0; i < items.Count; i++) if (items[i].ActiveInHierarchy) list.Add(items[i]);
        }
        return list;
    }

    private static SceneObject? FirstActive(Dictionary<string, OrderedSet<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket)) return null;
        // Slots rather than Items: a per-frame lookup must not pay for closing the holes of a big bucket.
        for (int i = 0; i < bucket.SlotCount; i++)
        {
            var o = bucket.Slot(i);
            if (o is not null && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    private static OrderedSet<SceneObject> Bucket(Dictionary<string, OrderedSet<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket)) map[key] = bucket = new OrderedSet<SceneObject>();
        return bucket;
    }

    /// <summary>
    /// Count leaves out holes, so a bucket goes with its last live object and unused keys do not
    /// pile up.
    /// </summary>
    private static void Remove(Dictionary<string, OrderedSet<SceneObject>> map, string key, SceneObject o)
    {
        if (map.TryGetValue(key, out var bucket) && bucket.Remove(o) && bucket.Count == 0) map.Remove(key);
    }
}
