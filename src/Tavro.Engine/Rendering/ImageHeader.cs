/*
 * Tells the format from the leading bytes, not the file name. PNG and BMP keep their size at fixed
 * offsets within one short read, while a JPEG is walked segment by segment to its frame header.
 * Unrecognised or cut-off data ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Tavro.Engine.Rendering;

/// <summary>Reads an image's pixel size from its header (PNG, JPEG, BMP) without decoding it.</summary>
public static class ImageHeader
{
    public static (int Width, int Height) ReadSize(string path)
    {
        // A FIFO would block the open for ever; a picture is read only from a regular file.
        using var s = Tavro.Engine.Platform.RegularFile.OpenRead(path, Tavro.Engine.Platform.FileKind.Picture);
        // 26 bytes reach the end of the BMP height (offset 22, four bytes); PNG needs 24.
        Span<byte> head = stackalloc byte[26];
        int n = s.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n >= 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
            return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        // BMP stores a negative height for rows running top-down, hence the Abs.
        if (n >= 26 && head[0] == (byte)'B' && head[1] == (byte)'M')
            return (BinaryPrimitives.ReadInt32LittleEndian(head[18..]), System.Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(head[22..])));
        if (n >= 2 && head[0] == 0xFF && head[1] == 0xD8)
        {
            // The header read went past the first segments, so go back to just after the two-byte
            // start marker.
            s.Position = 2;
            return ReadJpegSize(s, path);
        }
        throw new InvalidDataException($"{path}: not a PNG, JPEG or BMP image.");
    }

    private static (int, int) ReadJpegSize(Stream s, string path)
    {
        Span<byte> seg = stackalloc byte[7];
        while (true)
        {
            int marker;
            // Skips the 0xFF prefix and any fill bytes.
            do { marker = s.ReadByte(); } while (marker == 0xFF);
            if (marker < 0) break;
            // Markers without a length.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (s.ReadAtLeast(seg[..2], 2, false) < 2) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(seg);
            if (length < 2) break;
            // C4, C8 and CC lie in the range but are not frame headers.
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                if (s.ReadAtLeast(seg[..5], 5, false) < 5) break;
                // After the precision byte come height, then width: 08 04 38 07 80 gives (1920,
                // 1080).
                return (BinaryPrimitives.ReadUInt16BigEndian(seg[3..]), BinaryPrimitives.ReadUInt16BigEndian(seg[1..]));
            }
            // The length counts its own two bytes, already read.
            s.Seek(length - 2, SeekOrigin.Current);
            int peek = s.ReadByte();
            if (peek < 0) break;
            if (peek != 0xFF) break;
        }
        throw new InvalidDataException($"{path}: a JPEG without a frame header.");
    }
}
