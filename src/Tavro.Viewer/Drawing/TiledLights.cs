using Bounds = Tavro.Engine.Math.Bounds;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// The lights of a large surface chosen tile by tile (<see cref="ScreenTiles"/>), and the rectangles it is then drawn
/// in: neighbouring tiles that chose the same lights are drawn together, tiles that show nothing of it not at all.
/// </summary>
public sealed class TiledLights
{
    // Drawn in parts when the tiles' lights add up to at most this share of the whole surface's lights in each of them:
    // every part is one more draw, and a part that saves a light on a few pixels does not pay for it.
    private const float WorthFrom = 0.85f;

    private readonly int[] lights = new int[ScreenTiles.Count * LitShader.MaxLights];
    private readonly int[] counts = new int[ScreenTiles.Count];
    private readonly int[] masks = new int[ScreenTiles.Count];
    private readonly bool[] seen = new bool[ScreenTiles.Count];
    private readonly Rect[] parts = new Rect[ScreenTiles.Count];

    /// <summary>Rectangles to draw, after a <see cref="Choose"/> that returned true.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Chooses each tile's lights for the surface (as <see cref="SurfaceLights.Choose"/> would for the whole, given
    /// as <paramref name="whole"/> and <paramref name="wholeMask"/>); false when drawing it whole is as good: every
    /// tile that shows it chose what the whole did, or too little is saved.
    /// </summary>
    public bool Choose(SurfaceLights surface, ScreenTiles tiles, in Bounds bounds, ReadOnlySpan<FacePlane> faces, bool bentNormals,
        ReadOnlySpan<int> whole, int wholeMask)
    {
        Count = 0;
        int shown = 0, total = 0;
        bool differs = false;
        // Among the whole surface's lights, unless those filled every slot: then a tile may want one left out.
        var among = whole.Length < LitShader.MaxLights ? whole : default;
        for (int t = 0; t < ScreenTiles.Count; t++)
        {
            seen[t] = surface.TryChooseWithin(tiles.Clip(t), bounds, among, LightsOf(t), out counts[t], out masks[t], faces, bentNormals);
            if (!seen[t]) continue;
            shown++;
            total += counts[t];
            differs |= masks[t] != wholeMask || !Chosen(t).SequenceEqual(whole);
        }
        // A surface with more lights than slots is drawn in tiles whenever they choose otherwise: each tile then has
        // the lights that matter where it is, where the whole had to leave some out.
        bool full = among.IsEmpty;
        if (shown == 0 || !differs || (!full && total > WorthFrom * shown * whole.Length)) return false;
        Merge();
        // Each part past the first is a draw more, which the driver takes tens of microseconds over on the one thread
        // that feeds it: it must save at least a light over a tile's pixels.
        return full || shown * whole.Length - total >= Count - 1;
    }

    /// <summary>Rectangle <paramref name="index"/>: its pixels, its lights and their shadow maps.</summary>
    public ReadOnlySpan<int> Part(int index, ScreenTiles tiles, out ScreenTiles.PixelRect rect, out int shadowMask)
    {
        var p = parts[index];
        rect = tiles.Span(p.First, p.Last);
        shadowMask = masks[p.First];
        return Chosen(p.First);
    }

    // Runs of tiles along a row with the same lights, each joined to the run of the row below when that spans the
    // same columns with the same lights.
    private void Merge()
    {
        for (int row = 0; row < ScreenTiles.Rows; row++)
        {
            for (int column = 0; column < ScreenTiles.Columns;)
            {
                int first = row * ScreenTiles.Columns + column;
                if (!seen[first])
                {
                    column++;
                    continue;
                }
                int end = column;
                while (end + 1 < ScreenTiles.Columns && seen[first + end + 1 - column] && Same(first, first + end + 1 - column)) end++;
                int last = row * ScreenTiles.Columns + end;
                bool joined = false;
                for (int p = 0; p < Count && !joined; p++)
                {
                    ref var below = ref parts[p];
                    if (below.Last / ScreenTiles.Columns != row - 1 || below.First % ScreenTiles.Columns != column
                        || below.Last % ScreenTiles.Columns != end || !Same(below.First, first)) continue;
                    below.Last = last;
                    joined = true;
                }
                if (!joined) parts[Count++] = new Rect(first, last);
                column = end + 1;
            }
        }
    }

    private bool Same(int a, int b) => masks[a] == masks[b] && Chosen(a).SequenceEqual(Chosen(b));

    private Span<int> LightsOf(int tile) => lights.AsSpan(tile * LitShader.MaxLights, LitShader.MaxLights);

    private ReadOnlySpan<int> Chosen(int tile) => lights.AsSpan(tile * LitShader.MaxLights, counts[tile]);

    private struct Rect(int first, int last)
    {
        public int First = first;
        public int Last = last;
    }
}
