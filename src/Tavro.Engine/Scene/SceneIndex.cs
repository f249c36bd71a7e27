namespace Tavro.Engine.Scene;

/// <summary>Indexes of the world's objects by tag and by name, so that per-frame lookups need no scan.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly List<SceneObject> all = new();

    public IReadOnlyList<SceneObject> All => all;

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

    public List<SceneObject> ActiveWithTag(string tag)
    {
        var list = new List<SceneObject>();
        if (byTag.TryGetValue(tag, out var bucket))
        {
            foreach (var o in bucket) if (o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket)) return null;
        for (int i = 0; i < bucket.Count; i++)
        {
            if (bucket[i].ActiveInHierarchy) return bucket[i];
        }
        return null;
    }

    private static List<SceneObject> Bucket(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var bucket)) map[key] = bucket = new List<SceneObject>();
        return bucket;
    }

    private static void Remove(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (map.TryGetValue(key, out var bucket)) bucket.Remove(o);
    }
}
