using System.Numerics;
using Tavro.Engine.Math;
using Tavro.Engine.Scene;

namespace Tavro.Engine.Rendering;

/// <summary>
/// The world's mesh renderers filed by where they stand (<see cref="CellIndex{T}"/>), kept current by the renderers'
/// own events, so a frame costs what the view holds and what moved rather than a walk over every renderer: a view
/// asks <see cref="Query"/>, and the shadow maps ask what casters changed since the last <see cref="Update"/>.
/// Renderers switched off stay filed; queries and caster lists leave them out.
/// </summary>
/// <remarks>
/// Renderers that moved lately (a figure walking, a turning sculpture) are filed apart from those standing still, in
/// cells of their own: a cell of walls then keeps its box while a figure walks through it, and what a view worked out
/// from the still cells can be kept while only the moving ones change.
/// </remarks>
public sealed class RendererCells
{
    private readonly Func<MeshRenderer, Bounds> boundsOf;
    private readonly CellIndex<MeshRenderer> still = new(cellSize: 4f);
    private readonly CellIndex<MeshRenderer> moving = new(cellSize: 4f);
    private readonly List<MeshRenderer> movers = new();
    // Per renderer: the pose it was filed at and whether it counted as a shadow caster then.
    private readonly Dictionary<MeshRenderer, Filed> filed = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> touched = new(ReferenceEqualityComparer.Instance);
    private readonly List<CellIndex<MeshRenderer>.Entry> entries = new();
    private readonly List<Bounds> casterChanges = new();
    private readonly Action<Transform> onMoved;
    private readonly Action<MeshRenderer> onChanged;
    private readonly Membership<MeshRenderer> membership;
    private readonly Action<MeshRenderer> remove;
    private int boundsVersion = -1;
    // Counts updates, to tell a renderer that moved lately from one that stands still.
    private long updates;
    private bool casterBoundsStale = true;
    private Bounds casterBounds;

    private RendererCells(World world, Func<MeshRenderer, Bounds> boundsOf)
    {
        this.boundsOf = boundsOf;
        onMoved = t =>
        {
            // Several renderers may share an object; each is looked at again.
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++) if (components[i] is MeshRenderer r) touched.Add(r);
        };
        onChanged = r => touched.Add(r);
        membership = new Membership<MeshRenderer>(world);
        remove = Remove;
    }

    /// <summary>
    /// The world's index, made on first use with <paramref name="boundsOf"/> giving a renderer's world box (the drawer
    /// knows the boxes of model files). The first caller's box function stays.
    /// </summary>
    public static RendererCells Of(World world, Func<MeshRenderer, Bounds> boundsOf)
    {
        var cells = world.Singletons.Get<RendererCells>();
        if (cells is null) world.Singletons.Set(cells = new RendererCells(world, boundsOf));
        return cells;
    }

    /// <summary>Renderers filed (switched off or not).</summary>
    public int Count => still.Count + moving.Count;

    /// <summary>
    /// Files renderers added since the last call, drops those removed, and files again those that moved or changed.
    /// A new <paramref name="boundsVersion"/> (the box function now answers differently, as when a model file loaded)
    /// files every renderer again. Adds to <see cref="CasterChanges"/>.
    /// </summary>
    public void Update(int boundsVersion = 0)
    {
        updates++;
        if (membership.Changed(filed.Keys, remove))
            foreach (var r in membership.All) if (!filed.ContainsKey(r)) Add(r);
        if (boundsVersion != this.boundsVersion)
        {
            this.boundsVersion = boundsVersion;
            foreach (var r in filed.Keys) touched.Add(r);
        }
        Settle();
        if (touched.Count == 0) return;
        foreach (var r in touched)
        {
            if (!filed.TryGetValue(r, out var was)) continue;
            var pose = r.Transform.LocalToWorld;
            bool caster = IsCaster(r);
            var index = was.Moving ? moving : still;
            index.TryGetBounds(r, out var oldBounds);
            var bounds = pose == was.Pose && boundsVersion == was.BoundsVersion && r.Mesh == was.Mesh ? oldBounds : boundsOf(r);
            bool moves = was.Moving || pose != was.Pose;
            if (moves && !was.Moving)
            {
                still.Remove(r);
                moving.Set(r, bounds);
                movers.Add(r);
            }
            else if (bounds != oldBounds) index.Set(r, bounds);
            if (caster != was.Caster || (caster && bounds != oldBounds))
            {
                // Both where it was and where it is now: its old shadow must go as its new one comes.
                if (was.Caster) casterChanges.Add(oldBounds);
                if (caster) casterChanges.Add(bounds);
                if (was.Caster && !caster) casterBoundsStale = true;
                else GrowCasterBounds(bounds);
            }
            filed[r] = new Filed(pose, r.Mesh, boundsVersion, caster, moves, pose == was.Pose ? was.MovedAt : updates);
        }
        touched.Clear();
        if (casterChanges.Count > MaxCasterChanges)
        {
            // Nobody took them for a long while: one box around them all says as much.
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var b in casterChanges)
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            casterChanges.Clear();
            casterChanges.Add(Bounds.FromMinMax(min, max));
        }
    }

    private const int MaxCasterChanges = 4096;

    /// <summary>Files with the still ones the renderers that have not moved for <see cref="SettleUpdates"/> updates.</summary>
    private void Settle()
    {
        int kept = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var r = movers[i];
            var f = filed[r];
            // One touched since the last update is looked at first: it may have moved again.
            if (updates - f.MovedAt <= SettleUpdates || touched.Contains(r))
            {
                movers[kept++] = r;
                continue;
            }
            moving.TryGetBounds(r, out var bounds);
            moving.Remove(r);
            still.Set(r, bounds);
            filed[r] = f with { Moving = false };
        }
        movers.RemoveRange(kept, movers.Count - kept);
    }

    /// <summary>Updates after its last move that a renderer is filed with the moving ones (about a second at 60 frames a second).</summary>
    public const int SettleUpdates = 60;

    /// <summary>Forgets <see cref="CasterChanges"/>, once the shadow maps have taken them in.</summary>
    public void ClearCasterChanges() => casterChanges.Clear();

    /// <summary>
    /// Adds the renderers drawing this frame (enabled, active) whose boxes meet <paramref name="view"/>; with
    /// <paramref name="spans"/>, also where each cell's renderers lie in the list, with the cell's box. Cells of
    /// renderers that moved lately come last: the return value is where they start in <paramref name="spans"/>.
    /// </summary>
    public int Query(in Frustum view, List<CellIndex<MeshRenderer>.Entry> into, List<CellIndex<MeshRenderer>.Span>? spans = null)
    {
        Query(still, view, into, spans);
        int firstMoving = spans?.Count ?? 0;
        Query(moving, view, into, spans);
        return firstMoving;
    }

    private static void Query(CellIndex<MeshRenderer> index, in Frustum view, List<CellIndex<MeshRenderer>.Entry> into, List<CellIndex<MeshRenderer>.Span>? spans)
    {
        int start = into.Count, firstSpan = spans?.Count ?? 0;
        index.Query(view, into, spans);
        int kept = start;
        if (spans is null)
        {
            for (int i = start; i < into.Count; i++) if (Draws(into[i].Item)) into[kept++] = into[i];
        }
        else
        {
            int keptSpans = firstSpan;
            for (int s = firstSpan; s < spans.Count; s++)
            {
                var span = spans[s];
                int spanStart = kept;
                for (int i = span.Start; i < span.Start + span.Count; i++) if (Draws(into[i].Item)) into[kept++] = into[i];
                if (kept > spanStart) spans[keptSpans++] = span with { Start = spanStart, Count = kept - spanStart };
            }
            spans.RemoveRange(keptSpans, spans.Count - keptSpans);
        }
        into.RemoveRange(kept, into.Count - kept);
    }

    private static bool Draws(MeshRenderer r) => r.Enabled && !r.IsDestroyed && r.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Boxes of shadow casters that appeared, went or moved since <see cref="ClearCasterChanges"/>: old and new place
    /// each. Kept across updates, so a second view culled in the same frame loses none of them.
    /// </summary>
    public IReadOnlyList<Bounds> CasterChanges => casterChanges;

    /// <summary>A box around every shadow caster with a finite box (what a sun's map must cover); it may be larger than they are after casters moved.</summary>
    public Bounds CasterBounds
    {
        get
        {
            if (!casterBoundsStale) return casterBounds;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            entries.Clear();
            still.All(entries);
            moving.All(entries);
            foreach (var e in entries)
            {
                if (!filed[e.Item].Caster) continue;
                // Boxes of models not loaded yet are endless; they do not size the sun's map.
                var b = e.Bounds;
                if (!b.IsFinite) continue;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            entries.Clear();
            casterBounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : default;
            casterBoundsStale = false;
            return casterBounds;
        }
    }

    /// <summary>Adds every shadow caster drawing now, with its box (for drawing a map again; walks them all).</summary>
    public void Casters(List<CellIndex<MeshRenderer>.Entry> into)
    {
        int start = into.Count;
        still.All(into);
        moving.All(into);
        KeepCasters(into, start);
    }

    /// <summary>
    /// A caster came or moved: the box grows to take it in. It does not shrink behind one that moved away, so a figure
    /// walking about does not cost a walk over every caster each frame; only one that went has the box counted again.
    /// </summary>
    private void GrowCasterBounds(in Bounds b)
    {
        if (casterBoundsStale || !b.IsFinite) return;
        casterBounds = casterBounds == default ? b : Bounds.FromMinMax(Vector3.Min(casterBounds.Min, b.Min), Vector3.Max(casterBounds.Max, b.Max));
    }

    /// <summary>Adds the shadow casters drawing now whose boxes meet <paramref name="within"/> (a light's view), with their boxes.</summary>
    public void Casters(in Frustum within, List<CellIndex<MeshRenderer>.Entry> into)
    {
        int start = into.Count;
        still.Query(within, into);
        moving.Query(within, into);
        KeepCasters(into, start);
    }

    /// <summary>Drops from <paramref name="into"/>, past <paramref name="start"/>, the renderers not filed as casters.</summary>
    private void KeepCasters(List<CellIndex<MeshRenderer>.Entry> into, int start)
    {
        int kept = start;
        for (int i = start; i < into.Count; i++) if (filed[into[i].Item].Caster) into[kept++] = into[i];
        into.RemoveRange(kept, into.Count - kept);
    }

    private static bool IsCaster(MeshRenderer r) => r.CastShadows && r.Enabled && !r.IsDestroyed && r.SceneObject.ActiveInHierarchy;

    private void Add(MeshRenderer r)
    {
        var bounds = boundsOf(r);
        bool caster = IsCaster(r);
        // Coming into the world is not moving: a scene that just loaded stands still.
        still.Set(r, bounds);
        filed[r] = new Filed(r.Transform.LocalToWorld, r.Mesh, boundsVersion, caster, false, long.MinValue / 2);
        if (caster)
        {
            casterChanges.Add(bounds);
            GrowCasterBounds(bounds);
        }
        r.Transform.WorldChanged += onMoved;
        r.Changed += onChanged;
    }

    private void Remove(MeshRenderer r)
    {
        bool was = filed.Remove(r, out var f);
        var index = was && f.Moving ? moving : still;
        if (was && f.Caster && index.TryGetBounds(r, out var b))
        {
            casterChanges.Add(b);
            casterBoundsStale = true;
        }
        index.Remove(r);
        if (was && f.Moving) movers.Remove(r);
        touched.Remove(r);
        // A destroyed renderer's transform may be gone with its object; its handlers go with it.
        if (r.IsAttached) r.Transform.WorldChanged -= onMoved;
        r.Changed -= onChanged;
    }

    private readonly record struct Filed(Matrix4x4 Pose, Mesh Mesh, int BoundsVersion, bool Caster, bool Moving, long MovedAt);
}
