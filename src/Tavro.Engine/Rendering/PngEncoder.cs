using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavro.Engine.Rendering;

/// <summary>
/// Writes 8-bit PNG files from RGBA pixels, rows top to bottom. Built for screenshots: a frame drawn in the window is
/// several megabytes of pixels, and a general-purpose encoder's slow compressor made saving one cost as much as
/// drawing several frames. Rows are filtered one way and deflated at a fast level, in strips side by side; a fully
/// opaque image is written without its alpha channel (a quarter less to compress).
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

    /// <summary>
    /// The zlib stream of the filtered rows. The rows are cut into strips deflated side by side, each ending on a
    /// byte boundary (a sync flush) so that their deflate data joins into one stream; only the last strip ends it.
    /// A strip's matches reach back only within itself, which costs a little size for a several times faster save.
    /// </summary>
    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba, int channels)
    {
        var pixels = rgba.ToArray();
        int strips = System.Math.Clamp(Environment.ProcessorCount, 1, 8);
        int rowsPerStrip = System.Math.Max(16, (height + strips - 1) / strips);
        strips = (height + rowsPerStrip - 1) / rowsPerStrip;
        var parts = new (byte[] Data, int Length, uint Adler, long RawLength)[strips];
        Parallel.For(0, strips, s =>
        {
            int first = s * rowsPerStrip, last = System.Math.Min(height, first + rowsPerStrip);
            parts[s] = DeflateRows(pixels, width, first, last, channels, final: s == strips - 1);
        });

        int total = 2 + 4;
        foreach (var p in parts) total += p.Length;
        var stream = new byte[total];
        stream[0] = 0x78; // deflate, 32 KB window
        stream[1] = 0x5E; // "fast" compression; with stream[0] a multiple of 31, as the zlib header must be
        int at = 2;
        uint adler = 1;
        foreach (var p in parts)
        {
            p.Data.AsSpan(0, p.Length).CopyTo(stream.AsSpan(at));
            at += p.Length;
            adler = Adler32.Combine(adler, p.Adler, p.RawLength);
        }
        BinaryPrimitives.WriteUInt32BigEndian(stream.AsSpan(at), adler);
        return stream;
    }

    private static (byte[] Data, int Length, uint Adler, long RawLength) DeflateRows(byte[] pixels, int width, int first, int last, int channels, bool final)
    {
        // Each row led by its filter kind: "Sub" (each byte less the same channel of the pixel to its left) for all.
        // Measured on screenshots it deflates to two thirds of the unfiltered size, and choosing per row gained too
        // little for the time it took.
        int rowBytes = width * channels;
        var row = new byte[rowBytes + 1];
        row[0] = FilterSub;
        uint adler = 1;
        var compressed = new MemoryStream((last - first) * rowBytes / 3 + 64);
        int flushedLength;
        // Level 2: a third smaller than the fastest level for half again its time; the higher levels cost several times more.
        using (var deflate = new DeflateStream(compressed, new ZLibCompressionOptions { CompressionLevel = 2 }, leaveOpen: true))
        {
            for (int y = first; y < last; y++)
            {
                var source = pixels.AsSpan(y * width * 4, width * 4);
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
                adler = Adler32.Update(adler, row);
            }
            // A strip that does not end the image stops at a byte boundary with its data all out, and without the
            // final block that closing the stream then adds.
            deflate.Flush();
            flushedLength = (int)compressed.Length;
        }
        return (compressed.GetBuffer(), final ? (int)compressed.Length : flushedLength, adler, (long)(last - first) * (rowBytes + 1));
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

    /// <summary>The Adler-32 checksum that ends a zlib stream, and the joining of two strips' sums.</summary>
    private static class Adler32
    {
        private const uint Base = 65521;
        // The most bytes summed before the sums must be reduced, to stay within 32 bits.
        private const int MaxRun = 5552;

        public static uint Update(uint adler, ReadOnlySpan<byte> data)
        {
            uint a = adler & 0xFFFF, b = adler >> 16;
            while (data.Length > 0)
            {
                int n = System.Math.Min(data.Length, MaxRun);
                foreach (byte v in data[..n])
                {
                    a += v;
                    b += a;
                }
                a %= Base;
                b %= Base;
                data = data[n..];
            }
            return (b << 16) | a;
        }

        /// <summary>The sum of two pieces joined, from their sums and the second one's length.</summary>
        public static uint Combine(uint first, uint second, long secondLength)
        {
            ulong remainder = (ulong)(secondLength % Base);
            ulong a = first & 0xFFFF;
            ulong b = remainder * a % Base;
            a += (second & 0xFFFF) + Base - 1;
            b += (first >> 16) + (second >> 16) + Base - remainder;
            a %= Base;
            b %= Base;
            return (uint)((b << 16) | a);
        }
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
