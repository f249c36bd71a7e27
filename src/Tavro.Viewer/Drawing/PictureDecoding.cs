using System.Collections.Concurrent;
using Raylib_cs;
using Tavro.Engine.Rendering;
using Image = Raylib_cs.Image;
using Texture = Tavro.Engine.Rendering.Texture;
using Texture2D = Tavro.Engine.Rendering.Texture2D;
using Tavro.Engine.Serialization;

namespace Tavro.Viewer.Drawing;

/// <summary>
/// Picture files decoded into images with their mipmap chains, on any thread (the GL driver's own mipmap generation
/// runs on the uploading thread, and on a software renderer it was most of the start-up). While the window opens, the
/// pictures a scene names can start decoding as the scene loads (<see cref="Ahead"/>); the upload behind the loading
/// screen then takes each one ready (<see cref="TakeOrDecode"/>) instead of decoding it only then.
/// </summary>
/// <remarks>
/// Decoding ahead is open only between <see cref="BeginAhead"/> and <see cref="EndAhead"/> (the app's start), and only
/// up to a number of decoded bytes, so a large exhibition does not hold every picture's pixels at once; the pictures
/// past it decode at upload as before.
/// </remarks>
public static class PictureDecoding
{
    private static readonly ConcurrentDictionary<string, Lazy<Task<Decoded>>> ahead = new(StringComparer.Ordinal);
    private static readonly SemaphoreSlim decoders = new(System.Math.Clamp(Environment.ProcessorCount - 2, 1, 8));
    private static long bytesLeft;

    /// <summary>How many pictures are decoded ahead (or decoding) and not yet taken.</summary>
    internal static int Waiting => ahead.Count;

    /// <summary>A decoded picture and whether it has no see-through pixel (so a surface wearing it hides what is behind).</summary>
    public readonly record struct Decoded(Image Image, bool Opaque);

    /// <summary>The picture at <paramref name="path"/> with its mipmaps; no image (null data) when it cannot be read.</summary>
    public static unsafe Decoded Decode(string path)
    {
        var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
        if (image.Data == null) return new Decoded(image, false);
        bool opaque = IsOpaque(image);
        // Uploaded as RGBA: a GL driver keeps RGB as RGBA anyway, and converting here spares its slower path on the
        // uploading thread (about 40 % of a software renderer's upload).
        if (image.Format == PixelFormat.UncompressedR8G8B8) ToRgbaWithRoomForMipmaps(ref image);
        Raylib.ImageMipmaps(ref image);
        return new Decoded(image, opaque);
    }

    /// <summary>
    /// RGB pixels to RGBA, in a buffer already the size of the mipmap chain, so making the chain does not move it.
    /// The same bytes as Raylib's own conversion, which goes through a buffer of four floats a pixel: a picture of
    /// 1.4 megapixels made 23 MB of new memory for the decoders to touch, and the process to give back at its exit.
    /// </summary>
    private static unsafe void ToRgbaWithRoomForMipmaps(ref Image image)
    {
        long pixels = (long)image.Width * image.Height;
        long bytes = MipChainBytes(image.Width, image.Height);
        if (bytes > uint.MaxValue)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return;
        }
        var rgba = (byte*)Raylib.MemAlloc((uint)bytes);
        if (rgba == null)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return;
        }
        var rgb = (byte*)image.Data;
        for (long i = 0; i < pixels; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        Raylib.MemFree(image.Data);
        image.Data = rgba;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
        image.Mipmaps = 1;
    }

    /// <summary>RGBA bytes of a picture and all its smaller levels down to 1x1, as Raylib sizes the chain.</summary>
    internal static long MipChainBytes(int width, int height)
    {
        long bytes = (long)width * height * 4;
        while (width != 1 || height != 1)
        {
            if (width != 1) width /= 2;
            if (height != 1) height /= 2;
            width = System.Math.Max(width, 1);
            height = System.Math.Max(height, 1);
            bytes += (long)width * height * 4;
        }
        return bytes;
    }

    private static unsafe bool IsOpaque(Image image)
    {
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR5G6B5:
            case PixelFormat.UncompressedR8G8B8:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                return AllOpaque(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            default:
                return false;
        }
    }

    /// <summary>Whether every alpha byte of RGBA pixels is 255.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
            return true;
        }
        // Two pixels at a time: their alpha bytes are the top byte of each half of a little-endian word.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(rgba);
        const ulong alphas = 0xFF000000_FF000000;
        foreach (var w in words) if ((w & alphas) != alphas) return false;
        for (int i = words.Length * 8 + 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Opens decoding ahead for up to <paramref name="bytes"/> of decoded pixels in all.</summary>
    public static void BeginAhead(long bytes)
    {
        // Decoding may start before the window sets Raylib's log level: its line per file read stays off the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Interlocked.Exchange(ref bytesLeft, bytes);
    }

    /// <summary>
    /// <paramref name="loaders"/> with their picture kinds (textures and sprites from files) also handing each picture
    /// made to <see cref="Ahead"/>, for the world of a window.
    /// </summary>
    public static AssetLoaders DecodingAhead(this AssetLoaders loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        return loaders
            .Add(path => Started(Texture2D.FromFile(path)))
            .Add<Texture>(path => Started(Texture2D.FromFile(path)))
            .Add(path => new Sprite(Started(Texture2D.FromFile(path))));
    }

    private static Texture2D Started(Texture2D texture)
    {
        Ahead(texture);
        return texture;
    }

    /// <summary>Starts decoding <paramref name="texture"/>'s file on a worker, if decoding ahead is open and has room for it.</summary>
    public static void Ahead(Texture2D texture)
    {
        if (texture.SourcePath is not { } path || ahead.ContainsKey(path)) return;
        // RGBA and a third more for the mipmaps.
        long bytes = (long)texture.Width * texture.Height * 4 * 4 / 3;
        if (Interlocked.Add(ref bytesLeft, -bytes) < 0)
        {
            Interlocked.Add(ref bytesLeft, bytes);
            return;
        }
        var decoding = new Lazy<Task<Decoded>>(() => DecodeWhenFree(path));
        if (ahead.TryAdd(path, decoding)) _ = decoding.Value;
        else Interlocked.Add(ref bytesLeft, bytes);
    }

    // Off the asking thread (the scene load's), a few at a time, waiting without holding a pool thread.
    private static Task<Decoded> DecodeWhenFree(string path) => Task.Run(async () =>
    {
        await decoders.WaitAsync().ConfigureAwait(false);
        try { return Decode(path); }
        finally { decoders.Release(); }
    });

    /// <summary>The decoded picture of <paramref name="texture"/>: the one decoded ahead (waited for if still under way), else decoded now.</summary>
    public static Decoded TakeOrDecode(Texture2D texture)
    {
        var path = texture.SourcePath ?? throw new ArgumentException("The texture has no file.", nameof(texture));
        if (!ahead.TryRemove(path, out var decoding)) return Decode(path);
        return decoding.Value.GetAwaiter().GetResult();
    }

    /// <summary>The picture of <paramref name="texture"/> if it was decoded ahead and is done; false (nothing taken) otherwise.</summary>
    public static bool TryTakeDecoded(Texture2D texture, out Decoded decoded)
    {
        decoded = default;
        if (texture.SourcePath is not { } path || !ahead.TryGetValue(path, out var decoding) || !decoding.Value.IsCompleted) return false;
        if (!ahead.TryRemove(path, out decoding)) return false;
        decoded = decoding.Value.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Closes decoding ahead and frees what was decoded but never taken.</summary>
    public static unsafe void EndAhead()
    {
        Interlocked.Exchange(ref bytesLeft, 0);
        foreach (var path in ahead.Keys)
        {
            if (!ahead.TryRemove(path, out var decoding)) continue;
            var image = decoding.Value.GetAwaiter().GetResult().Image;
            if (image.Data != null) Raylib.UnloadImage(image);
        }
    }
}
