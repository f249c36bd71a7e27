using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavro.Engine.Rendering;

/// <summary>
/// Writes 8-bit PNG files from RGBA pixels, rows top to bottom. Built for screenshots: a frame drawn in the window is
/// several megabytes of pixels, and a general-purpose encoder's slow compressor made saving one cost as much as
/// drawing several frames. Rows are filtered one way and deflated at a fast level; a fully opaque image is written
/// without its alpha channel (a quarter less to compress).
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte ColorTypeRgb = 2, ColorTypeRgba = 6, FilterSub = 1;

    /// <summary>Writes the image to <paramref name="output"/>; <paramref name="rgba"/> holds width × height × 4 bytes.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes of pixels for a {width}x{height} image, which needs {(long)width * height * 4}.", nameof(rgba));

        bool opaque = IsOpaque(rgba);
        int channels = opaque ? 3 : 4;
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = opaque ? ColorTypeRgb : ColorTypeRgba;
        // [10..12]: deflate, adaptive filtering, not interlaced: all zero.
        WriteChunk(output, "IHDR"u8, header);
        WriteChunk(output, "IDAT"u8, Compress(width, height, rgba, channels));
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>Writes the image to the file at <paramref name="path"/>, replacing it.</summary>
    public static void WriteFile(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, width, height, rgba);
    }

    private static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    private static ReadOnlySpan<byte> Compress(int width, int height, ReadOnlySpan<byte> rgba, int channels)
    {
        int rowBytes = width * channels;
        // Each row led by its filter kind: "Sub" (each byte less the same channel of the pixel to its left) for all.
        // Measured on screenshots it deflates to two thirds of the unfiltered size, and choosing per row gained too
        // little for the time it took.
        var row = new byte[rowBytes + 1];
        row[0] = FilterSub;
        var compressed = new MemoryStream(rgba.Length / 4);
        // Level 2: a third smaller than the fastest level for half again its time; the higher levels cost several times more.
        using (var deflate = new ZLibStream(compressed, new ZLibCompressionOptions { CompressionLevel = 2 }, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                var filtered = row.AsSpan(1);
                if (channels == 4)
                {
                    source[..4].CopyTo(filtered);
                    for (int i = 4; i < filtered.Length; i++) filtered[i] = (byte)(source[i] - source[i - 4]);
                }
                else
                {
                    filtered[0] = source[0];
                    filtered[1] = source[1];
                    filtered[2] = source[2];
                    for (int x = 4, o = 3; x < source.Length; x += 4, o += 3)
                    {
                        filtered[o] = (byte)(source[x] - source[x - 4]);
                        filtered[o + 1] = (byte)(source[x + 1] - source[x - 3]);
                        filtered[o + 2] = (byte)(source[x + 2] - source[x - 2]);
                    }
                }
                deflate.Write(row);
            }
        }
        return compressed.GetBuffer().AsSpan(0, (int)compressed.Length);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>The CRC-32 that PNG chunks carry (the zip polynomial, reflected).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = MakeTable();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
