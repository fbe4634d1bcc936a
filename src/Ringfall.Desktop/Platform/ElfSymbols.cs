/*
 * Finds the addresses of named functions in a library file by walking its section headers to the
 * symbol table and looking each entry's name up in the linked string table. ButtonPressHook adds
 * these values to the load base to call functions the library does not export. The path overload
 * loads the file and turns read errors into an empty map; the span overload parses, checking
 * section ranges with Fits before it slices.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ringfall.Desktop.Platform;

/// <summary>
/// Reads the values of named symbols from the full symbol table (.symtab) of a 64-bit little-endian ELF file,
/// including the local ones a shared library does not export. Anything malformed answers an empty map.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>Bigger files are not read: the native libraries we look into are a few megabytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const uint SymTab = 2;
    private const int SymbolSize = 24;

    /// <summary>Symbol name → value (its address relative to the library's load base) for the names found.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        try
        {
            FileInfo info = new(path);
            if (!info.Exists || info.Length > MaxFileBytes) return new();
            return Read(File.ReadAllBytes(path), names);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new();
        }
    }

    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        Dictionary<string, ulong> found = new(StringComparer.Ordinal);
        // "\x7FELF", 64-bit, little-endian.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return found;
        // The section header table's file offset, followed by the size of one header and their
        // count.
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || !Fits(elf, shoff, (ulong)shentsize * (ulong)shnum)) return found;

        HashSet<string> wanted = new(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            // The int casts here and below cannot overflow, because Fits has bounded the whole
            // range by int.MaxValue.
            ReadOnlySpan<byte> sh = elf.Slice((int)shoff + (i * shentsize), shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            // For a symbol table, link is the index of the section that holds its names.
            if (link >= shnum || !Fits(elf, offset, size)) return found;
            ReadOnlySpan<byte> strSh = elf.Slice((int)shoff + ((int)link * shentsize), shentsize);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (!Fits(elf, strOffset, strSize)) return found;
            ReadOnlySpan<byte> strings = elf.Slice((int)strOffset, (int)strSize);

            // A trailing partial entry is ignored: a size of 50 yields entries at 0 and 24 only.
            for (ulong at = 0; at + SymbolSize <= size; at += SymbolSize)
            {
                ReadOnlySpan<byte> sym = elf.Slice((int)(offset + at), SymbolSize);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols, which the library imports, have value 0 and so no address
                // here.
                if (value == 0 || nameAt >= strings.Length) continue;
                ReadOnlySpan<byte> rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                // Skips an empty name (0) and one with no terminator (-1).
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // When several symbols share a name, the first in table order wins.
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
            return found;
        }
        return found;
    }

    /// <summary>
    /// Subtracting from the data length, once offset is known to be within it, avoids the
    /// wraparound a huge offset + length could cause. With 100 bytes, offset 90 and length 20 fail
    /// because only 10 remain.
    /// </summary>
    private static bool Fits(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset <= (ulong)data.Length && length <= (ulong)data.Length - offset && offset + length <= int.MaxValue;
}
