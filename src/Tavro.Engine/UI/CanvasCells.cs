using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>
/// The world's root canvases as a drawer wants them each frame: the screen overlays in the order they joined, and the
/// world-space ones filed by where they stand (<see cref="CellIndex{T}"/>), so a view asks only what it can see rather
/// than walking every picture's canvas. Kept current by transform, canvas and membership events; a canvas that becomes
/// nested, changes mode or moves is filed again before the next question. Whether a canvas is active is asked per answer.
/// </summary>
public sealed class CanvasCells
{
    private readonly CellIndex<Canvas> placed = new();
    private readonly HashSet<Canvas> known = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> overlays = new();
    private readonly Dictionary<Canvas, Kind> kinds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Canvas> touched = new(ReferenceEqualityComparer.Instance);
    private readonly List<CellIndex<Canvas>.Entry> entries = new();
    private readonly Action<Transform> onMoved;
    private readonly Action<Canvas> onChanged;
    private readonly Membership<Canvas> membership;
    private readonly Action<Canvas> forget;
    private bool overlaysStale;

    private CanvasCells(World world)
    {
        onMoved = t => { if (t.SceneObject.GetComponent<Canvas>() is { } c) touched.Add(c); };
        onChanged = c => touched.Add(c);
        membership = new Membership<Canvas>(world);
        forget = Forget;
    }

    /// <summary>The world's canvases, filed on first use.</summary>
    public static CanvasCells Of(World world)
    {
        var cells = world.Singletons.Get<CanvasCells>();
        if (cells is null) world.Singletons.Set(cells = new CanvasCells(world));
        return cells;
    }

    /// <summary>Root canvases drawn over the screen, active or not, in the order they joined the world.</summary>
    public IReadOnlyList<Canvas> Overlays => overlays;

    /// <summary>Brings the lists up to date with canvases added, removed, moved, resized, nested or switched in mode.</summary>
    public void Update()
    {
        if (membership.Changed(known, forget)) FileAll();
        if (touched.Count > 0)
        {
            foreach (var c in touched) if (known.Contains(c)) File(c);
            touched.Clear();
        }
        if (overlaysStale)
        {
            overlays.Clear();
            foreach (var c in membership.All) if (kinds[c] == Kind.Overlay) overlays.Add(c);
            overlaysStale = false;
        }
    }

    /// <summary>Adds the active world-space root canvases whose rectangles meet <paramref name="view"/>.</summary>
    public void Query(in Frustum view, List<Canvas> into)
    {
        entries.Clear();
        placed.Query(view, entries);
        foreach (var e in entries)
            if (!e.Item.IsDestroyed && e.Item.SceneObject.ActiveInHierarchy) into.Add(e.Item);
        entries.Clear();
    }

    /// <summary>Adds every active world-space root canvas, wherever it stands.</summary>
    public void AllInWorld(List<Canvas> into)
    {
        entries.Clear();
        placed.All(entries);
        foreach (var e in entries)
            if (!e.Item.IsDestroyed && e.Item.SceneObject.ActiveInHierarchy) into.Add(e.Item);
        entries.Clear();
    }

    /// <summary>Where a world-space canvas's rectangle stands in the world.</summary>
    public static Bounds WorldBoundsOf(Canvas canvas)
    {
        var b = canvas.Bounds;
        return Bounds.Transformed(new Vector3(b.Center, 0), new Vector3(b.Width * 0.5f, b.Height * 0.5f, 0), canvas.Transform.LocalToWorld);
    }

    /// <summary>Files every canvas after some came or went, and takes the newcomers' events.</summary>
    private void FileAll()
    {
        var all = membership.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (known.Add(c))
            {
                c.Transform.WorldChanged += onMoved;
                c.Changed += onChanged;
            }
            // A canvas added above or below another makes it nested or root: every one is looked at again.
            File(c);
        }
        overlaysStale = true;
    }

    private void File(Canvas c)
    {
        var kind = !c.IsRoot ? Kind.Nested : c.RenderMode == CanvasRenderMode.WorldSpace ? Kind.World : Kind.Overlay;
        kinds.TryGetValue(c, out var was);
        if (kind == Kind.World) placed.Set(c, WorldBoundsOf(c));
        else if (was == Kind.World) placed.Remove(c);
        if ((was == Kind.Overlay) != (kind == Kind.Overlay)) overlaysStale = true;
        kinds[c] = kind;
    }

    private void Forget(Canvas c)
    {
        known.Remove(c);
        placed.Remove(c);
        if (kinds.Remove(c, out var was) && was == Kind.Overlay) overlaysStale = true;
        touched.Remove(c);
        if (c.IsAttached) c.Transform.WorldChanged -= onMoved;
        c.Changed -= onChanged;
    }

    private enum Kind { None, Nested, World, Overlay }
}
