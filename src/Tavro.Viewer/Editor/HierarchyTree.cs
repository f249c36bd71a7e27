using Tavro.Engine.Scene;

namespace Tavro.Viewer.Editor;

/// <summary>
/// Which objects of the hierarchy are open, kept by path so it survives reloads, and the rows that shows: each object
/// with its depth, children under an open parent. At first the roots are open.
/// </summary>
public sealed class HierarchyTree
{
    private readonly HashSet<string> open = new(StringComparer.Ordinal);
    private readonly List<(SceneObject Object, int Depth)> rows = new();
    private bool openedRoots;

    public bool IsOpen(SceneObject o) => open.Contains(o.Path);

    public void SetOpen(SceneObject o, bool value)
    {
        if (value) open.Add(o.Path);
        else open.Remove(o.Path);
    }

    /// <summary>Opens every ancestor of <paramref name="o"/>, so its row shows.</summary>
    public void Reveal(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) open.Add(t.SceneObject.Path);
    }

    /// <summary>The rows as they stand; the list is reused from call to call.</summary>
    public IReadOnlyList<(SceneObject Object, int Depth)> Rows(World world)
    {
        if (!openedRoots)
        {
            foreach (var r in world.Roots) open.Add(r.Path);
            openedRoots = true;
        }
        rows.Clear();
        foreach (var r in world.Roots) Add(r, 0);
        return rows;

        void Add(SceneObject o, int depth)
        {
            if (o.IsDestroyed) return;
            rows.Add((o, depth));
            if (!open.Contains(o.Path)) return;
            foreach (var c in o.Transform.Children) Add(c.SceneObject, depth + 1);
        }
    }
}
