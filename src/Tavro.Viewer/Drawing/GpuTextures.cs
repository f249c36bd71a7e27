using Raylib_cs;
using Tavro.Engine.Platform;
using EngineTexture = Tavro.Engine.Rendering.Texture;
using EngineTexture2D = Tavro.Engine.Rendering.Texture2D;
using EngineRenderTexture = Tavro.Engine.Rendering.RenderTexture;

namespace Tavro.Viewer.Drawing;

/// <summary>GPU copies of our textures: image files decoded by Raylib, pixels made in code, render textures re-uploaded only when their version changes.</summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    // Decoded pictures the first view does not show: uploaded when first drawn, or a few a frame (UploadHeld).
    private readonly Dictionary<EngineTexture, (EngineTexture2D File, PictureDecoding.Decoded Picture)> held = new(ReferenceEqualityComparer.Instance);
    private long heldBytes;
    private readonly Log log;

    public GpuTextures(Log log)
    {
        this.log = log;
        var white = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>A 1x1 white texture for surfaces without one.</summary>
    public Texture2D White { get; }

    /// <summary>Video pictures, uploaded from the decoder's buffer when a render texture has a feed.</summary>
    public VideoTextures Videos { get; } = new();

    /// <summary>How many uploads have happened (first loads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>Decoded pictures that wait in memory for their upload.</summary>
    public int Held => held.Count;

    /// <summary>At most this much decoded picture memory waits for its upload; the rest is uploaded at once.</summary>
    public long HeldBudgetBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The GPU texture for <paramref name="texture"/>, loading or refreshing it as needed; white when it cannot be loaded.</summary>
    public Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (entries.TryGetValue(texture, out var e))
        {
            if (texture is EngineRenderTexture rt && e.Version != rt.Version) Refresh(rt, ref e);
            entries[texture] = e;
            return e.Gpu;
        }
        if (held.Count > 0 && UploadHeld(texture)) return entries[texture].Gpu;
        e = texture switch
        {
            EngineTexture2D t2 => Load(t2),
            EngineRenderTexture rt => Create(rt),
            _ => new Entry(White, texture.Version, Owned: false),
        };
        entries[texture] = e;
        return e.Gpu;
    }

    /// <summary>
    /// Loads many picture files at once: decoded on worker threads, uploaded here (the GL context's thread) as each is
    /// ready, so start-up is not one decode after another. <paramref name="uploaded"/> is told once per texture done.
    /// </summary>
    /// <remarks>
    /// Pictures for which <paramref name="later"/> says so are decoded but held in memory (within
    /// <see cref="HeldBudgetBytes"/>): uploaded when first drawn, or by <see cref="UploadHeld(TimeSpan)"/>.
    /// </remarks>
    public void LoadAll(IReadOnlyList<EngineTexture> textures, Action? uploaded = null, Func<EngineTexture, bool>? later = null)
    {
        var files = new List<EngineTexture2D>();
        var seen = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        foreach (var t in textures)
        {
            if (!seen.Add(t) || entries.ContainsKey(t)) { uploaded?.Invoke(); continue; }
            // Decoded ahead and done: uploaded at once, without starting the decoders for it.
            if (t is EngineTexture2D { SourcePath: not null } done && PictureDecoding.TryTakeDecoded(done, out var picture))
            {
                if (!(later?.Invoke(t) == true && Hold(done, picture))) entries[t] = Upload(done, picture.Image) with { Opaque = picture.Opaque };
                uploaded?.Invoke();
            }
            else if (t is EngineTexture2D { SourcePath: not null } file) files.Add(file);
            else { Get(t); uploaded?.Invoke(); }
        }
        if (files.Count == 0) return;
        // A few decoded pictures wait at a time, so a large exhibition does not hold every picture's pixels at once.
        int workers = System.Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        using var ready = new System.Collections.Concurrent.BlockingCollection<(EngineTexture2D Texture, PictureDecoding.Decoded Picture)>(workers * 2);
        using var stop = new CancellationTokenSource();
        var decoding = Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = stop.Token }, t =>
                {
                    // The mipmap chain is made here too: the GL driver's own generation runs on the uploading thread
                    // (and on a software renderer it was most of the start-up).
                    var picture = PictureDecoding.TakeOrDecode(t);
                    try { ready.Add((t, picture), stop.Token); }
                    catch (OperationCanceledException) { if (picture.Image.Data != null) Raylib.UnloadImage(picture.Image); throw; }
                });
            }
            catch (OperationCanceledException) { }
            finally { ready.CompleteAdding(); }
        });
        try
        {
            foreach (var (texture, picture) in ready.GetConsumingEnumerable())
            {
                if (!(later?.Invoke(texture) == true && Hold(texture, picture))) entries[texture] = Upload(texture, picture.Image) with { Opaque = picture.Opaque };
                uploaded?.Invoke();
            }
        }
        finally
        {
            // A failed upload (or progress report) stops the decoders; what they already decoded is freed.
            stop.Cancel();
            decoding.GetAwaiter().GetResult();
            while (ready.TryTake(out var left)) if (left.Picture.Image.Data != null) Raylib.UnloadImage(left.Picture.Image);
        }
    }

    /// <summary>
    /// Whether a picture has no see-through pixel, so a surface wearing it hides what is behind it. Known only for
    /// pictures loaded through <see cref="LoadAll"/> or made in code; any other counts as see-through.
    /// </summary>
    public bool IsOpaque(EngineTexture? texture) =>
        texture is null || (entries.TryGetValue(texture, out var e) ? e.Opaque : held.TryGetValue(texture, out var h) && h.Picture.Opaque);

    /// <summary>Uploads held pictures for about <paramref name="within"/> (at least one), between frames.</summary>
    public void UploadHeld(TimeSpan within)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (held.Count > 0)
        {
            EngineTexture? next = null;
            foreach (var t in held.Keys) { next = t; break; }
            UploadHeld(next!);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= within) break;
        }
    }

    private bool UploadHeld(EngineTexture texture)
    {
        if (!held.Remove(texture, out var h)) return false;
        heldBytes -= HeldSize(h.Picture.Image);
        entries[texture] = Upload(h.File, h.Picture.Image) with { Opaque = h.Picture.Opaque };
        return true;
    }

    private bool Hold(EngineTexture2D texture, PictureDecoding.Decoded picture)
    {
        if (picture.Image.Data == null || heldBytes + HeldSize(picture.Image) > HeldBudgetBytes) return false;
        held[texture] = (texture, picture);
        heldBytes += HeldSize(picture.Image);
        return true;
    }

    private static long HeldSize(Image image) => (long)image.Width * image.Height * 4 * 4 / 3;

    private Entry Upload(EngineTexture2D texture, Image image)
    {
        var gpu = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
        if (image.Data != null) Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(gpu))
        {
            if (reported.Add(texture.SourcePath!)) log.Warning($"Could not load the picture '{texture.SourcePath}'; drawing it white.");
            return new Entry(White, texture.Version, Owned: false);
        }
        return Finish(gpu, texture);
    }

    private Entry Finish(Texture2D gpu, EngineTexture2D texture)
    {
        if (gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        // Bilinear within the nearest mipmap level: no shimmer in the distance, and half the texel reads of blending
        // two levels, which a software GL driver pays for on every pixel.
        Rlgl.TextureParameters(gpu.Id, 0x2801, 0x2701);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        Uploads++;
        return new Entry(gpu, texture.Version, Owned: true);
    }

    private Entry Load(EngineTexture2D texture)
    {
        Texture2D gpu;
        if (texture.SourcePath is { } path)
        {
            gpu = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            if (!Raylib.IsTextureValid(gpu))
            {
                if (reported.Add(path)) log.Warning($"Could not load the picture '{path}'; drawing it white.");
                return new Entry(White, texture.Version, Owned: false);
            }
        }
        else if (texture.Pixels is { } pixels)
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Our pixel rows run bottom to top; Raylib's top to bottom.
                var copy = Raylib.ImageCopy(image);
                Raylib.ImageFlipVertical(ref copy);
                gpu = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            return Finish(gpu, texture) with { Opaque = PictureDecoding.AllOpaque(pixels) };
        }
        else return new Entry(White, texture.Version, Owned: false);
        return Finish(gpu, texture);
    }

    private Entry Create(EngineRenderTexture texture)
    {
        // Made from the texture's own pixels: one upload, not a black picture first and its pixels over it.
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
            gpu = Raylib.LoadTextureFromImage(new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        Uploads++;
        var e = new Entry(gpu, texture.Version, Owned: true);
        // A video's feed brings its own picture.
        if (texture.Feed is not null && Videos.TryUpload(texture, gpu)) Uploads++;
        return e;
    }

    private void Refresh(EngineRenderTexture texture, ref Entry e)
    {
        if (e.Gpu.Width != texture.Width || e.Gpu.Height != texture.Height)
        {
            if (e.Owned) Raylib.UnloadTexture(e.Gpu);
            e = Create(texture);
            return;
        }
        if (!Videos.TryUpload(texture, e.Gpu))
        {
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
        }
        e = e with { Version = texture.Version };
        Uploads++;
    }

    /// <summary>The pictures held on the GPU (not render textures or the white stand-in) and their bytes, mipmaps counted.</summary>
    public IEnumerable<(string Name, long Bytes)> Consumers()
    {
        foreach (var (texture, e) in entries)
        {
            if (!e.Owned || texture is EngineRenderTexture) continue;
            long bytes = (long)e.Gpu.Width * e.Gpu.Height * 4;
            if (e.Gpu.Mipmaps > 1) bytes = bytes * 4 / 3;
            var name = texture is EngineTexture2D { SourcePath: { } path } ? Path.GetFileName(path) : texture.ToString();
            yield return (name, bytes);
        }
    }

    public void Dispose()
    {
        foreach (var (_, h) in held.Values) Raylib.UnloadImage(h.Image);
        held.Clear();
        heldBytes = 0;
        foreach (var e in entries.Values) if (e.Owned) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
        Raylib.UnloadTexture(White);
    }

    private readonly record struct Entry(Texture2D Gpu, int Version, bool Owned, bool Opaque = false);
}
