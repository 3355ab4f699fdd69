using System.Buffers.Binary;
using System.Text;

namespace Sumora.Platform.Window;

/// <summary>One function in an ELF file's full symbol table: where it sits in the file's address space and how long it is.</summary>
internal readonly record struct ElfFunction(ulong Address, ulong Size, ulong FileOffset);

/// <summary>
/// Reads function symbols from the full symbol table (.symtab) of a 64-bit little-endian ELF
/// file, the table a library keeps unless it was stripped; it names the library's own local
/// functions as well as the exported ones. Only what is asked for is kept, and only symbols that
/// are functions of a non-zero size lying wholly inside an executable section.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;   // SHT_SYMTAB
    private const int FunctionType = 2;      // STT_FUNC
    private const ulong ExecutableFlag = 4;  // SHF_EXECINSTR
    private const long MaxTableBytes = 64L << 20;

    private readonly record struct Section(uint Type, ulong Flags, ulong Address, ulong Offset, ulong Size, uint Link, ulong EntrySize);

    /// <summary>The functions found among <paramref name="names"/>, or null when the file is not a readable ELF file for this machine or has no full symbol table.</summary>
    public static Dictionary<string, ElfFunction>? Read(string path, ushort machine, IReadOnlyCollection<string> names)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Read(file, machine, names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    public static Dictionary<string, ElfFunction>? Read(Stream file, ushort machine, IReadOnlyCollection<string> names)
    {
        var header = ReadAt(file, 0, 64);
        if (header == null || header[0] != 0x7F || header[1] != 'E' || header[2] != 'L' || header[3] != 'F') return null;
        if (header[4] != 2 || header[5] != 1) return null;   // 64-bit, little-endian
        if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(18)) != machine) return null;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (entrySize < 64 || count == 0) return null;

        var raw = ReadAt(file, sectionsAt, (long)entrySize * count);
        if (raw == null) return null;
        var sections = new Section[count];
        for (int i = 0; i < count; i++)
        {
            var s = raw.AsSpan(i * entrySize, 64);
            sections[i] = new Section(
                BinaryPrimitives.ReadUInt32LittleEndian(s[4..]), BinaryPrimitives.ReadUInt64LittleEndian(s[8..]),
                BinaryPrimitives.ReadUInt64LittleEndian(s[16..]), BinaryPrimitives.ReadUInt64LittleEndian(s[24..]),
                BinaryPrimitives.ReadUInt64LittleEndian(s[32..]), BinaryPrimitives.ReadUInt32LittleEndian(s[40..]),
                BinaryPrimitives.ReadUInt64LittleEndian(s[56..]));
        }

        var table = Array.FindIndex(sections, s => s.Type == SymbolTableType);
        if (table < 0) return null;
        var symtab = sections[table];
        if (symtab.EntrySize < 24 || symtab.Link >= count) return null;
        var strtab = sections[symtab.Link];
        var symbols = ReadAt(file, symtab.Offset, (long)symtab.Size);
        var strings = ReadAt(file, strtab.Offset, (long)strtab.Size);
        if (symbols == null || strings == null) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ElfFunction>(StringComparer.Ordinal);
        for (long at = 0; at + 24 <= symbols.Length; at += (long)symtab.EntrySize)
        {
            var sym = symbols.AsSpan((int)at, 24);
            if ((sym[4] & 0xF) != FunctionType) continue;
            var name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(sym));
            if (name == null || !wanted.Contains(name) || found.ContainsKey(name)) continue;
            var index = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
            var address = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]);
            if (index == 0 || index >= count || size == 0) continue;
            var home = sections[index];
            if ((home.Flags & ExecutableFlag) == 0 || address < home.Address || address + size > home.Address + home.Size) continue;
            found[name] = new ElfFunction(address, size, home.Offset + (address - home.Address));
        }
        return found;
    }

    private static string? NameAt(byte[] strings, uint offset)
    {
        if (offset >= strings.Length) return null;
        var end = Array.IndexOf(strings, (byte)0, (int)offset);
        if (end < 0) return null;
        return Encoding.ASCII.GetString(strings, (int)offset, end - (int)offset);
    }

    private static byte[]? ReadAt(Stream file, ulong offset, long length)
    {
        if (length <= 0 || length > MaxTableBytes || offset > (ulong)file.Length || (long)offset + length > file.Length) return null;
        var bytes = new byte[length];
        file.Position = (long)offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
