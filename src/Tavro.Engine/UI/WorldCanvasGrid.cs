using System.Numerics;
using Tavro.Engine.Scene;

namespace Tavro.Engine.UI;

/// <summary>
/// The world's canvases by where they stand, on a grid of cubes, so a pointer ray meets only the canvases near its
/// path: a scan of every canvas in a large exhibition cost more than the rest of the pointer's frame. A canvas sits
/// in every cell its bounding sphere touches; a canvas that moves, is resized or is added or removed is placed again
/// before the next ray. Which canvases are active or world-space is left to the caller, which checks each candidate.
/// </summary>
internal sealed class WorldCanvasGrid
{
    private const float CellSize = 4f;
    // Canvases larger than this many cells across are not spread over the grid; every ray looks at them.
    private const int MaxCellsAcross = 4;

    private readonly Dictionary<Canvas, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, List<Canvas>> cells = new();
    private readonly List<Canvas> everywhere = new();
    private readonly HashSet<Canvas> moved = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Transform> onTransformChanged;
    private readonly Action<Canvas> onCanvasChanged;
    private readonly Membership<Canvas> membership;
    private readonly Action<Canvas> remove;
    private int minX, minY, minZ, maxX, maxY, maxZ;
    private bool boundsStale = true;

    private WorldCanvasGrid(World world)
    {
        onTransformChanged = t => { if (t.SceneObject.GetComponent<Canvas>() is { } c) moved.Add(c); };
        onCanvasChanged = c => moved.Add(c);
        membership = new Membership<Canvas>(world);
        remove = Remove;
    }

    /// <summary>The world's grid, made on first use.</summary>
    public static WorldCanvasGrid Of(World world)
    {
        var grid = world.Singletons.Get<WorldCanvasGrid>();
        if (grid is null) world.Singletons.Set(grid = new WorldCanvasGrid(world));
        return grid;
    }

    /// <summary>Brings the grid up to date: canvases added or removed since the last call, and those that moved.</summary>
    public void Update()
    {
        if (membership.Changed(entries.Keys, remove))
            foreach (var c in membership.All) if (!entries.ContainsKey(c)) Add(c);
        if (moved.Count == 0) return;
        foreach (var c in moved)
        {
            if (!entries.TryGetValue(c, out var e)) continue;
            var placed = Place(c);
            if (placed == e) continue;
            Unplace(c, e);
            entries[c] = placed;
            Insert(c, placed);
        }
        moved.Clear();
    }

    /// <summary>Walks the cells a ray passes, nearest first; <see cref="RayWalk.Next"/> gives each cell's canvases and how far along the ray it starts.</summary>
    public RayWalk Walk(Vector3 origin, Vector3 unitDirection, float maxDistance)
    {
        if (boundsStale) UpdateBounds();
        return new RayWalk(this, origin, unitDirection, maxDistance);
    }

    /// <summary>Canvases too large for the grid: every ray looks at them.</summary>
    public IReadOnlyList<Canvas> Everywhere => everywhere;

    private void Add(Canvas c)
    {
        var e = Place(c);
        entries[c] = e;
        Insert(c, e);
        c.Transform.WorldChanged += onTransformChanged;
        c.Changed += onCanvasChanged;
    }

    private void Remove(Canvas c)
    {
        if (!entries.Remove(c, out var e)) return;
        Unplace(c, e);
        moved.Remove(c);
        // A destroyed canvas's transform may be gone with its object; its handlers go with it.
        if (c.IsAttached) c.Transform.WorldChanged -= onTransformChanged;
        c.Changed -= onCanvasChanged;
    }

    /// <summary>The cells a canvas's bounding sphere touches, or none (<see cref="Entry.Everywhere"/>) when it is too large or not finite.</summary>
    private static Entry Place(Canvas c)
    {
        var centre = c.Transform.Position;
        float radius = UiRaycast.WorldRadius(c);
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z) || radius * 2 > CellSize * MaxCellsAcross)
            return new Entry(true, default, default);
        return new Entry(false, CellOf(centre - new Vector3(radius)), CellOf(centre + new Vector3(radius)));
    }

    private void Insert(Canvas c, Entry e) => Touch(c, e, add: true);

    private void Unplace(Canvas c, Entry e) => Touch(c, e, add: false);

    /// <summary>Adds the canvas to, or takes it from, every cell of its entry.</summary>
    private void Touch(Canvas c, Entry e, bool add)
    {
        if (e.Everywhere)
        {
            if (add) everywhere.Add(c);
            else everywhere.Remove(c);
            return;
        }
        for (int x = e.Min.X; x <= e.Max.X; x++)
        for (int y = e.Min.Y; y <= e.Max.Y; y++)
        for (int z = e.Min.Z; z <= e.Max.Z; z++)
        {
            long key = Key(x, y, z);
            if (add)
            {
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Canvas>(2);
                list.Add(c);
            }
            else if (cells.TryGetValue(key, out var list))
            {
                list.Remove(c);
                if (list.Count == 0) cells.Remove(key);
            }
        }
        boundsStale = true;
    }

    private void UpdateBounds()
    {
        minX = minY = minZ = int.MaxValue;
        maxX = maxY = maxZ = int.MinValue;
        foreach (var e in entries.Values)
        {
            if (e.Everywhere) continue;
            minX = System.Math.Min(minX, e.Min.X); maxX = System.Math.Max(maxX, e.Max.X);
            minY = System.Math.Min(minY, e.Min.Y); maxY = System.Math.Max(maxY, e.Max.Y);
            minZ = System.Math.Min(minZ, e.Min.Z); maxZ = System.Math.Max(maxZ, e.Max.Z);
        }
        boundsStale = false;
    }

    private static Cell CellOf(Vector3 p) => new(Floor(p.X), Floor(p.Y), Floor(p.Z));

    private static int Floor(float v) => (int)System.Math.Clamp(MathF.Floor(v / CellSize), -(1 << 20), (1 << 20) - 1);

    private static long Key(int x, int y, int z) => ((long)(x + (1 << 20)) << 42) | ((long)(y + (1 << 20)) << 21) | (long)(z + (1 << 20));

    private readonly record struct Cell(int X, int Y, int Z);

    private readonly record struct Entry(bool Everywhere, Cell Min, Cell Max);

    /// <summary>A walk along a ray through the grid's cells (a 3D digital line), from where the ray enters the filled part of the grid.</summary>
    public struct RayWalk
    {
        private readonly WorldCanvasGrid grid;
        private readonly Vector3 step, tDelta;
        private readonly float maxDistance;
        private Vector3 tMax;
        private int x, y, z;
        private float t;
        private bool done;

        internal RayWalk(WorldCanvasGrid grid, Vector3 origin, Vector3 d, float maxDistance)
        {
            this.grid = grid;
            this.maxDistance = maxDistance;
            x = y = z = 0;
            t = 0;
            step = tDelta = tMax = default;
            done = grid.minX > grid.maxX;
            if (done) return;
            // Clip the ray to the box of filled cells.
            var lo = new Vector3(grid.minX, grid.minY, grid.minZ) * CellSize;
            var hi = new Vector3(grid.maxX + 1, grid.maxY + 1, grid.maxZ + 1) * CellSize;
            float enter = 0, exit = maxDistance;
            for (int axis = 0; axis < 3 && !done; axis++)
            {
                float o = origin[axis], dir = d[axis];
                if (MathF.Abs(dir) < 1e-12f) { done = o < lo[axis] || o > hi[axis]; continue; }
                float t0 = (lo[axis] - o) / dir, t1 = (hi[axis] - o) / dir;
                if (t0 > t1) (t0, t1) = (t1, t0);
                enter = MathF.Max(enter, t0);
                exit = MathF.Min(exit, t1);
                done = enter > exit;
            }
            if (done) return;
            this.maxDistance = exit;
            t = enter;
            var start = origin + d * enter;
            x = System.Math.Clamp(Floor(start.X), grid.minX, grid.maxX);
            y = System.Math.Clamp(Floor(start.Y), grid.minY, grid.maxY);
            z = System.Math.Clamp(Floor(start.Z), grid.minZ, grid.maxZ);
            step = new Vector3(MathF.Sign(d.X), MathF.Sign(d.Y), MathF.Sign(d.Z));
            tDelta = new Vector3(Delta(d.X), Delta(d.Y), Delta(d.Z));
            tMax = new Vector3(
                Boundary(origin.X, d.X, x), Boundary(origin.Y, d.Y, y), Boundary(origin.Z, d.Z, z));
        }

        /// <summary>The next cell holding canvases, and how far along the ray it begins; false past the end.</summary>
        public bool Next(out List<Canvas> canvases, out float entersAt)
        {
            while (!done)
            {
                canvases = null!;
                entersAt = t;
                bool found = grid.cells.TryGetValue(Key(x, y, z), out var list);
                // Step into whichever neighbour the ray reaches first.
                if (tMax.X <= tMax.Y && tMax.X <= tMax.Z) { t = tMax.X; tMax.X += tDelta.X; x += (int)step.X; }
                else if (tMax.Y <= tMax.Z) { t = tMax.Y; tMax.Y += tDelta.Y; y += (int)step.Y; }
                else { t = tMax.Z; tMax.Z += tDelta.Z; z += (int)step.Z; }
                done = t > maxDistance || x < grid.minX || x > grid.maxX || y < grid.minY || y > grid.maxY || z < grid.minZ || z > grid.maxZ;
                if (found) { canvases = list!; return true; }
            }
            canvases = null!;
            entersAt = float.PositiveInfinity;
            return false;
        }

        private static float Delta(float d) => MathF.Abs(d) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(d);

        private static float Boundary(float o, float d, int cell)
        {
            if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
            float edge = (d > 0 ? cell + 1 : cell) * CellSize;
            return MathF.Max((edge - o) / d, 0f);
        }
    }
}
