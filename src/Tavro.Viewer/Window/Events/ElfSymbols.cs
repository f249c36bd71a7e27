using System.Buffers.Binary;
using System.Text;

namespace Tavro.Viewer.Window.Events;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF file: the addresses, relative to the
/// file's load base, of functions that the library keeps local. Nothing here runs or maps the file.
/// </summary>
internal static class ElfSymbols
{
    private const int SectionTypeSymbolTable = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>The values of the named symbols that the file defines; names it lacks are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        // "\x7fELF", 64-bit class, little-endian.
        if (span.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return found;
        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionOffset + (ulong)(i * SectionHeaderSize), SectionHeaderSize);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionTypeSymbolTable) continue;
            var symbols = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var linkHeader = Slice(span, sectionOffset + (ulong)(link * SectionHeaderSize), SectionHeaderSize);
            if (linkHeader.IsEmpty) continue;
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(linkHeader[24..]), BinaryPrimitives.ReadUInt64LittleEndian(linkHeader[32..]));
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.Slice(s, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static Span<byte> Slice(Span<byte> span, ulong offset, ulong length) =>
        offset + length <= (ulong)span.Length ? span.Slice((int)offset, (int)length) : Span<byte>.Empty;
}
