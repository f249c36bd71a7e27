using System.Numerics;
using Raylib_cs;
using Bounds = Tavro.Engine.Math.Bounds;
using Frustum = Tavro.Engine.Math.Frustum;
using Tavro.Engine.Scene;
using Tavro.Engine.UI;
using Image = Tavro.Engine.UI.Image;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// A texture per world-space canvas, redrawn only when the canvas changed (its version, or the version of a
/// texture it shows), so a still sign costs one textured quad per frame. The texture covers only what the canvas
/// shows (a picture's click canvas is a title strip over a transparent button), carries no depth buffer, and a
/// canvas that shows nothing gets none.
/// </summary>
public sealed class WorldCanvasCache(CanvasDrawer drawer) : IDisposable
{
    private const float TargetPixels = 1024f;
    private const int MaxPixels = 2048;

    private readonly Dictionary<Canvas, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> scratch = new();
    private readonly List<Canvas> stale = new();
    private int pass;

    /// <summary>How many times any canvas has been drawn into its texture.</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// Brings the textures of these canvases up to date; call outside any drawing mode. Canvases outside
    /// <paramref name="view"/>, or not handed over at all, keep the texture they have and are brought up to date once
    /// they come into view; a texture goes with its canvas (destroyed, switched off, nested or drawn over the screen now)
    /// or when its canvas shows nothing.
    /// </summary>
    public void Refresh(IReadOnlyList<Canvas> canvases, Frustum? view = null)
    {
        pass++;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var bounds = canvas.Bounds;
            if (bounds.Width <= 0 || bounds.Height <= 0) { Release(canvas); continue; }
            if (view is { } v && !v.Intersects(CanvasCells.WorldBoundsOf(canvas)))
            {
                if (entries.TryGetValue(canvas, out var kept)) entries[canvas] = kept with { Pass = pass };
                continue;
            }
            var content = CanvasContent.Measure(canvas, bounds, scratch, out long stamp);
            if (content.Width <= 0 || content.Height <= 0) { Release(canvas); continue; }
            // Enough pixels for text to read well up close, within the GPU's comfort: the density follows the whole
            // canvas, the size only what it shows.
            float scale = System.Math.Clamp(TargetPixels / MathF.Max(bounds.Width, bounds.Height), 0.05f, 8f) * MathF.Max(canvas.PixelsPerUnit, 0.01f);
            int w = System.Math.Clamp((int)MathF.Ceiling(content.Width * scale), 1, MaxPixels);
            int h = System.Math.Clamp((int)MathF.Ceiling(content.Height * scale), 1, MaxPixels);
            bool found = entries.TryGetValue(canvas, out var e);
            bool fresh = found && e.Target.Texture.Width == w && e.Target.Texture.Height == h;
            if (fresh && e.Stamp == stamp)
            {
                entries[canvas] = e with { Pass = pass };
                continue;
            }
            if (!fresh)
            {
                if (found) Raylib.UnloadRenderTexture(e.Target);
                e = new Entry(LoadColourTarget(w, h), 0, content, pass);
            }
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            drawer.Draw(canvas, content, Vector2.Zero, MathF.Min(w / content.Width, h / content.Height));
            Raylib.EndTextureMode();
            entries[canvas] = e with { Stamp = stamp, Content = content, Pass = pass };
            Redraws++;
        }
        Forget();
    }

    /// <summary>The texture of a canvas refreshed this frame (rows bottom up, as Raylib render textures are) and the part of the canvas it covers.</summary>
    public bool TryGet(Canvas canvas, out Texture2D texture, out Rect covers)
    {
        bool found = entries.TryGetValue(canvas, out var e) && e.Pass == pass;
        texture = found ? e.Target.Texture : default;
        covers = found ? e.Content : Rect.Zero;
        return found;
    }

    private void Forget()
    {
        // Entries not refreshed in this pass are kept for their canvas's return into view, unless the canvas went.
        stale.Clear();
        foreach (var (c, e) in entries)
            if (e.Pass != pass && (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy || c.RenderMode != CanvasRenderMode.WorldSpace || !c.IsRoot))
                stale.Add(c);
        foreach (var c in stale) Release(c);
        stale.Clear();
    }

    private void Release(Canvas c)
    {
        if (entries.Remove(c, out var e)) Raylib.UnloadRenderTexture(e.Target);
    }

    private static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        // Colour only: canvases are drawn flat, so a depth buffer would double the memory for nothing.
        uint fbo = Rlgl.LoadFramebuffer();
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }


    /// <summary>Each canvas texture's canvas (by path) and its bytes.</summary>
    public IEnumerable<(string Name, long Bytes)> Consumers()
    {
        foreach (var (canvas, e) in entries)
            yield return (canvas.IsDestroyed ? canvas.ToString() : canvas.SceneObject.Path, (long)e.Target.Texture.Width * e.Target.Texture.Height * 4);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }

    private record struct Entry(RenderTexture2D Target, long Stamp, Rect Content, int Pass);
}
