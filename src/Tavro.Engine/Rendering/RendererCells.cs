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
public sealed class RendererCells
{
    private readonly Func<MeshRenderer, Bounds> boundsOf;
    private readonly CellIndex<MeshRenderer> index = new(cellSize: 4f);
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
    public int Count => index.Count;

    /// <summary>
    /// Files renderers added since the last call, drops those removed, and files again those that moved or changed.
    /// A new <paramref name="boundsVersion"/> (the box function now answers differently, as when a model file loaded)
    /// files every renderer again. Adds to <see cref="CasterChanges"/>.
    /// </summary>
    public void Update(int boundsVersion = 0)
    {
        if (membership.Changed(filed.Keys, remove))
            foreach (var r in membership.All) if (!filed.ContainsKey(r)) Add(r);
        if (boundsVersion != this.boundsVersion)
        {
            this.boundsVersion = boundsVersion;
            foreach (var r in filed.Keys) touched.Add(r);
        }
        if (touched.Count == 0) return;
        foreach (var r in touched)
        {
            if (!filed.TryGetValue(r, out var was)) continue;
            var pose = r.Transform.LocalToWorld;
            bool caster = IsCaster(r);
            index.TryGetBounds(r, out var oldBounds);
            var bounds = pose == was.Pose && boundsVersion == was.BoundsVersion && r.Mesh == was.Mesh ? oldBounds : boundsOf(r);
            if (bounds != oldBounds) index.Set(r, bounds);
            if (caster != was.Caster || (caster && bounds != oldBounds))
            {
                // Both where it was and where it is now: its old shadow must go as its new one comes.
                if (was.Caster) casterChanges.Add(oldBounds);
                if (caster) casterChanges.Add(bounds);
                if (was.Caster && !caster) casterBoundsStale = true;
                else GrowCasterBounds(bounds);
            }
            filed[r] = new Filed(pose, r.Mesh, boundsVersion, caster);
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

    /// <summary>Forgets <see cref="CasterChanges"/>, once the shadow maps have taken them in.</summary>
    public void ClearCasterChanges() => casterChanges.Clear();

    /// <summary>
    /// Adds the renderers drawing this frame (enabled, active) whose boxes meet <paramref name="view"/>; with
    /// <paramref name="spans"/>, also where each cell's renderers lie in the list, with the cell's box.
    /// </summary>
    public void Query(in Frustum view, List<CellIndex<MeshRenderer>.Entry> into, List<CellIndex<MeshRenderer>.Span>? spans = null)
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
            index.All(entries);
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
        index.All(into);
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
        index.Query(within, into);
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
        index.Set(r, bounds);
        filed[r] = new Filed(r.Transform.LocalToWorld, r.Mesh, boundsVersion, caster);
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
        if (filed.Remove(r, out var was) && was.Caster && index.TryGetBounds(r, out var b))
        {
            casterChanges.Add(b);
            casterBoundsStale = true;
        }
        index.Remove(r);
        touched.Remove(r);
        // A destroyed renderer's transform may be gone with its object; its handlers go with it.
        if (r.IsAttached) r.Transform.WorldChanged -= onMoved;
        r.Changed -= onChanged;
    }

    private readonly record struct Filed(Matrix4x4 Pose, Mesh Mesh, int BoundsVersion, bool Caster);
}
