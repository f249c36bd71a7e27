using System.Numerics;

namespace Tavro.Engine.Math;

/// <summary>
/// Items with a world box, filed by where they stand so a view asks only the cells it reaches: in a large exhibition
/// a walk over every item each frame cost more than drawing what the visitor sees. Each item sits in the one cell
/// of its box's centre; a cell's box is the union of its items' boxes, so an item reaching into the next cell is still
/// found. Items too large for the grid, or without a finite box, are asked every time.
/// </summary>
/// <remarks>A cell keeps its items and their boxes side by side in one array, so a query reads memory in order.</remarks>
public sealed class CellIndex<T> where T : class
{
    /// <summary>An item and its world box.</summary>
    public readonly record struct Entry(T Item, Bounds Bounds);

    /// <summary>The answers of one cell within a query's list, and a box around them all (endless for the cell of large items).</summary>
    public readonly record struct Span(int Start, int Count, Bounds Box);

    private readonly float cellSize;
    private readonly float largeSize;
    private readonly Dictionary<T, Location> locations = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, int> cellOfKey = new();
    private readonly List<Cell> cells = new();
    // Cells left empty, to be used again: a visitor walking on would otherwise make a cell every few metres.
    private readonly List<int> free = new();
    // The cell of items too large for the grid: always asked, never boxed.
    private readonly Cell everywhere = new();

    /// <param name="cellSize">Edge of a cell in metres; about the size of a room's part.</param>
    /// <param name="largeCells">Items wider than this many cells on any axis are asked by every query instead.</param>
    public CellIndex(float cellSize = 8f, int largeCells = 3)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        this.cellSize = cellSize;
        largeSize = cellSize * largeCells;
    }

    public int Count => locations.Count;

    /// <summary>The box an item was filed with.</summary>
    public bool TryGetBounds(T item, out Bounds bounds)
    {
        if (locations.TryGetValue(item, out var at))
        {
            bounds = CellAt(at.Cell).Items[at.Slot].Bounds;
            return true;
        }
        bounds = default;
        return false;
    }

    /// <summary>Files an item with its box, or moves it there if it is filed already.</summary>
    public void Set(T item, in Bounds bounds)
    {
        int cell = CellFor(bounds);
        bool moving = locations.TryGetValue(item, out var at);
        if (moving)
        {
            if (at.Cell == cell)
            {
                CellAt(cell).Replace(at.Slot, new Entry(item, bounds));
                return;
            }
            Take(item, at);
        }
        var target = CellAt(cell);
        locations[item] = new Location(cell, target.Count);
        // A moving item: a figure's parts come in a group, so the cell it walks into grows once for all of them.
        target.Add(new Entry(item, bounds), moving ? MovedInHeadroom : 0);
    }

    public bool Remove(T item)
    {
        if (!locations.TryGetValue(item, out var at)) return false;
        Take(item, at);
        locations.Remove(item);
        return true;
    }

    public void Clear()
    {
        locations.Clear();
        cellOfKey.Clear();
        cells.Clear();
        free.Clear();
        everywhere.Clear();
    }

    /// <summary>Adds to <paramref name="into"/> every item whose box meets <paramref name="view"/>; nothing is allocated once lists have grown.</summary>
    /// <remarks>
    /// With <paramref name="spans"/>, each cell's answers are also listed as a span with the cell's box, so a caller can
    /// drop a whole cell at once (one behind a wall).
    /// </remarks>
    public void Query(in Frustum view, List<Entry> into, List<Span>? spans = null)
    {
        int start = into.Count;
        QueryEverywhere(everywhere, view, into);
        if (spans is not null && into.Count > start) spans.Add(new Span(start, into.Count - start, Endless));
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.Count == 0) continue;
            if (c.BoxStale) c.RecomputeBox();
            if (!view.Intersects(c.Box)) continue;
            start = into.Count;
            QueryCell(c, view, into);
            if (spans is not null && into.Count > start) spans.Add(new Span(start, into.Count - start, c.Box));
        }
    }

    private static readonly Bounds Endless = new(Vector3.Zero, new Vector3(float.PositiveInfinity));

    /// <summary>Every item filed, in no particular order.</summary>
    public void All(List<Entry> into)
    {
        AllOf(everywhere, into);
        foreach (var c in cells) AllOf(c, into);
    }

    private static void AllOf(Cell c, List<Entry> into)
    {
        for (int i = 0; i < c.Count; i++) into.Add(c.Items[i]);
    }

    private static void QueryCell(Cell c, in Frustum view, List<Entry> into)
    {
        var items = c.Items;
        for (int i = 0; i < c.Count; i++)
            if (view.Intersects(items[i].Bounds)) into.Add(items[i]);
    }

    /// <summary>The large items, and those without a finite box (a model whose size is not known yet), which every view holds.</summary>
    private static void QueryEverywhere(Cell c, in Frustum view, List<Entry> into)
    {
        var items = c.Items;
        for (int i = 0; i < c.Count; i++)
        {
            var b = items[i].Bounds;
            if (!b.IsFinite || view.Intersects(b)) into.Add(items[i]);
        }
    }

    /// <summary>Takes an item out of its cell; the cell's last item fills its slot.</summary>
    private void Take(T item, Location at)
    {
        var c = CellAt(at.Cell);
        int last = c.Count - 1;
        if (at.Slot != last)
        {
            var moved = c.Items[last];
            c.Items[at.Slot] = moved;
            locations[moved.Item] = new Location(at.Cell, at.Slot);
        }
        c.Items[last] = default;
        c.Count = last;
        c.BoxStale = true;
        if (last == 0 && at.Cell >= 0)
        {
            cellOfKey.Remove(c.Key);
            free.Add(at.Cell);
        }
    }

    private Cell CellAt(int index) => index < 0 ? everywhere : cells[index];

    /// <summary>The index of the cell for a box, made if new; -1 for the cell asked every time.</summary>
    private int CellFor(in Bounds b)
    {
        var size = b.Extents * 2f;
        if (!b.IsFinite
            || size.X > largeSize || size.Y > largeSize || size.Z > largeSize) return -1;
        long key = Key(Floor(b.Center.X), Floor(b.Center.Y), Floor(b.Center.Z));
        if (cellOfKey.TryGetValue(key, out int index)) return index;
        if (free.Count > 0)
        {
            index = free[^1];
            free.RemoveAt(free.Count - 1);
            cells[index].Clear();
        }
        else
        {
            cells.Add(new Cell());
            index = cells.Count - 1;
        }
        cells[index].Key = key;
        return cellOfKey[key] = index;
    }

    private int Floor(float v) => (int)System.Math.Clamp(MathF.Floor(v / cellSize), -(1 << 20), (1 << 20) - 1);

    private static long Key(int x, int y, int z) => ((long)(x + (1 << 20)) << 42) | ((long)(y + (1 << 20)) << 21) | (long)(z + (1 << 20));

    /// <summary>Room a cell makes when a moving item comes in and it is full.</summary>
    private const int MovedInHeadroom = 32;

    private readonly record struct Location(int Cell, int Slot);

    private sealed class Cell
    {
        public Entry[] Items = new Entry[4];
        public int Count;
        public long Key;
        // Holds every item's box once recounted: an item that moved within the cell or left marks it for a recount
        // before the next query.
        public Bounds Box;
        public bool BoxStale;

        public void Add(in Entry e, int headroom = 0)
        {
            if (Count == Items.Length) Array.Resize(ref Items, System.Math.Max(Count * 2, Count + headroom));
            Items[Count++] = e;
            Box = Count == 1 ? e.Bounds : Union(Box, e.Bounds);
        }

        public void Replace(int slot, in Entry e)
        {
            Items[slot] = e;
            BoxStale = true;
        }

        public void RecomputeBox()
        {
            if (Count == 0) { Box = default; BoxStale = false; return; }
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < Count; i++)
            {
                min = Vector3.Min(min, Items[i].Bounds.Min);
                max = Vector3.Max(max, Items[i].Bounds.Max);
            }
            Box = Bounds.FromMinMax(min, max);
            BoxStale = false;
        }

        public void Clear()
        {
            Array.Clear(Items);
            Count = 0;
            Box = default;
            BoxStale = false;
        }

        private static Bounds Union(in Bounds a, in Bounds b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
    }
}
