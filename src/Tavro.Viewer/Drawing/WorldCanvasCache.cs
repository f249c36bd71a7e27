using System.Numerics;
using Raylib_cs;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// A texture per world-space canvas, redrawn only when the canvas changed (its version, or the version of a
/// texture it shows), so a still sign costs one textured quad per frame.
/// </summary>
public sealed class WorldCanvasCache(CanvasDrawer drawer) : IDisposable
{
    private const float TargetPixels = 1024f;
    private const int MaxPixels = 2048;

    private readonly Dictionary<Canvas, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> scratch = new();
    private readonly List<Canvas> stale = new();

    /// <summary>How many times any canvas has been drawn into its texture.</summary>
    public int Redraws { get; private set; }

    /// <summary>Brings the textures of these canvases up to date; call outside any drawing mode.</summary>
    public void Refresh(IReadOnlyList<Canvas> canvases)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var bounds = canvas.Bounds;
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            // Enough pixels for text to read well up close, within the GPU's comfort.
            float scale = System.Math.Clamp(TargetPixels / MathF.Max(bounds.Width, bounds.Height), 0.05f, 8f) * MathF.Max(canvas.PixelsPerUnit, 0.01f);
            int w = System.Math.Clamp((int)MathF.Ceiling(bounds.Width * scale), 1, MaxPixels);
            int h = System.Math.Clamp((int)MathF.Ceiling(bounds.Height * scale), 1, MaxPixels);
            long stamp = Stamp(canvas);
            entries.TryGetValue(canvas, out var e);
            bool fresh = e.Target.Id != 0 && e.Target.Texture.Width == w && e.Target.Texture.Height == h;
            if (fresh && e.Stamp == stamp) continue;
            if (!fresh)
            {
                if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
                e = new Entry(Raylib.LoadRenderTexture(w, h), 0);
                Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            drawer.Draw(canvas, bounds, Vector2.Zero, MathF.Min(w / bounds.Width, h / bounds.Height));
            Raylib.EndTextureMode();
            entries[canvas] = e with { Stamp = stamp };
            Redraws++;
        }
        Forget(canvases);
    }

    /// <summary>The texture of a canvas refreshed this frame (rows bottom up, as Raylib render textures are).</summary>
    public bool TryGet(Canvas canvas, out Texture2D texture)
    {
        texture = entries.TryGetValue(canvas, out var e) ? e.Target.Texture : default;
        return e.Target.Id != 0;
    }

    private long Stamp(Canvas canvas)
    {
        // Pictures and video frames change without the canvas knowing; their versions count too.
        long stamp = canvas.Version;
        scratch.Clear();
        canvas.CollectDrawOrder(scratch);
        foreach (var o in scratch)
        {
            if (o.GetComponent<RawImage>() is { Texture: { } t }) stamp = stamp * 31 + t.Version + 1;
        }
        return stamp;
    }

    private void Forget(IReadOnlyList<Canvas> live)
    {
        stale.Clear();
        foreach (var c in entries.Keys) if (c.IsDestroyed || !Contains(live, c)) stale.Add(c);
        foreach (var c in stale)
        {
            Raylib.UnloadRenderTexture(entries[c].Target);
            entries.Remove(c);
        }

        static bool Contains(IReadOnlyList<Canvas> list, Canvas c)
        {
            for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return true;
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }

    private record struct Entry(RenderTexture2D Target, long Stamp);
}
