using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// GLFW, the windowing library linked into Raylib: its functions are found among the Raylib library's exports or, on
/// Linux where the library links GLFW without exporting it, in the library's symbol table.
/// </summary>
internal static class GlfwLibrary
{
    private const string Anchor = "InitWindow", Check = "CloseWindow"; // exported, so they locate the library in memory

    /// <summary>The addresses of the named functions; null when any of them cannot be found.</summary>
    public static Dictionary<string, IntPtr>? Find(params string[] names)
    {
        IntPtr library;
        try { library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return null; }
        var found = new Dictionary<string, IntPtr>(StringComparer.Ordinal);
        foreach (var name in names)
            if (NativeLibrary.TryGetExport(library, name, out var address)) found[name] = address;
        if (found.Count < names.Length && OperatingSystem.IsLinux()) FromSymbolTable(library, names, found);
        return found.Count == names.Length ? found : null;
    }

    /// <summary>Finds the functions in the loaded library's file, placed by where its exported functions were loaded.</summary>
    private static void FromSymbolTable(IntPtr library, string[] names, Dictionary<string, IntPtr> found)
    {
        if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor) || !NativeLibrary.TryGetExport(library, Check, out var check)) return;
        var file = MappedFile(anchor);
        if (file is null) return;
        var symbols = ElfSymbols.Find(file, [.. names, Anchor, Check]);
        if (!symbols.TryGetValue(Anchor, out var anchorAt) || !symbols.TryGetValue(Check, out var checkAt)) return;
        long loadedAt = (long)anchor - (long)anchorAt;
        if (loadedAt + (long)checkAt != (long)check) return; // the file is not the library that is loaded
        foreach (var name in names)
            if (symbols.TryGetValue(name, out var at)) found[name] = (IntPtr)(loadedAt + (long)at);
    }

    /// <summary>The file mapped at an address of this process (from /proc/self/maps).</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong a = (ulong)address;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // start-end perms offset dev inode path
                int dash = line.IndexOf('-'), space = line.IndexOf(' ');
                if (dash <= 0 || space <= dash) continue;
                if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
                if (a < start || a >= end) continue;
                int path = line.IndexOf('/');
                return path < 0 ? null : line[path..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
