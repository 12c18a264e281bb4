using System.Buffers.Binary;
using System.Text;

namespace Orvanta.Engine.Raylib;

/// <summary>Reads the function symbols of a 64-bit little-endian ELF shared library from its full
/// symbol table, the local ones included. The window library keeps the functions of the windowing
/// layer it is built on out of its exports but not out of this table.</summary>
internal static class ElfSymbols
{
    private const uint SectionSymbolTable = 2;
    private const int SymbolSize = 24;
    private const byte TypeFunction = 2;

    /// <summary>The offsets from the library's load address of the named functions; names the file
    /// does not hold as functions are left out. Not an ELF64 file, or no symbol table: empty.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little endian
        if (span.Length < 64 || BinaryPrimitives.ReadUInt32BigEndian(span) != 0x7F454C46 || span[4] != 2 || span[5] != 1)
            return found;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * sectionCount > (ulong)span.Length)
            return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice((int)sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbolTable)
                continue;
            var (tableAt, tableSize) = Range(header);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount)
                return found;
            var (namesAt, namesSize) = Range(span.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize));
            if (tableAt + tableSize > (ulong)span.Length || namesAt + namesSize > (ulong)span.Length)
                return found;
            var table = span.Slice((int)tableAt, (int)tableSize);
            var strings = span.Slice((int)namesAt, (int)namesSize);
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != TypeFunction)
                    continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                    continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
            break;
        }
        return found;
    }

    private static (ulong At, ulong Size) Range(ReadOnlySpan<byte> header)
        => (BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
}
