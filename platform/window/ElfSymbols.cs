using System.Buffers.Binary;
using System.Text;

namespace Platform.Window;

/// <summary>
/// Reads function addresses from the full symbol table of a 64-bit little-endian ELF shared library (the table a
/// library that is not stripped keeps beside its exported one, so it also names functions linked in but not
/// exported). Addresses are relative to the library's load address.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;   // SHT_SYMTAB
    private const int FunctionType = 2;  // STT_FUNC

    /// <summary>The addresses of the named functions that the file's symbol table defines; empty when it has none or is no such file.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        try { Scan(file, names, found); }
        catch (ArgumentOutOfRangeException) { found.Clear(); } // a table pointing outside the file
        return found;
    }

    private static void Scan(byte[] file, IReadOnlyCollection<string> wantedNames, Dictionary<string, ulong> found)
    {
        var f = file.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return;
        ulong sectionsAt = U64(f, 0x28);
        int entrySize = U16(f, 0x3A), count = U16(f, 0x3C);
        if (entrySize < 64) return;
        var wanted = new HashSet<string>(wantedNames, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var section = Slice(f, sectionsAt + (ulong)i * (ulong)entrySize, 64);
            if (U32(section, 4) != SymbolTable) continue;
            var symbols = Slice(f, U64(section, 0x18), U64(section, 0x20));
            ulong symbolSize = U64(section, 0x38);
            uint link = U32(section, 0x28);
            if (symbolSize < 24 || link >= count) continue;
            var names = Slice(f, sectionsAt + link * (ulong)entrySize, 64);
            var strings = Slice(f, U64(names, 0x18), U64(names, 0x20));
            for (ulong at = 0; at + symbolSize <= (ulong)symbols.Length; at += symbolSize)
            {
                var s = symbols.Slice((int)at, 24);
                ulong value = U64(s, 8);
                if ((s[4] & 0xF) != FunctionType || U16(s, 6) == 0 || value == 0) continue;
                var name = NameAt(strings, U32(s, 0));
                if (name is not null && wanted.Contains(name)) found[name] = value;
            }
        }
    }

    private static string? NameAt(ReadOnlySpan<byte> strings, uint at)
    {
        if (at >= strings.Length) return null;
        var rest = strings[(int)at..];
        int end = rest.IndexOf((byte)0);
        return end < 0 ? null : Encoding.ASCII.GetString(rest[..end]);
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, ulong at, ulong length)
    {
        if (at > (ulong)f.Length || length > (ulong)f.Length - at) throw new ArgumentOutOfRangeException(nameof(at));
        return f.Slice((int)at, (int)length);
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
