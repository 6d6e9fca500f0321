using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// The C library's heap under the game, on Linux with glibc. glibc gives a thread that finds the heap locked an
/// arena of its own, up to eight a core, and keeps the pages freed in each; the worker threads that read scenes and
/// the runtime's own threads spread the native allocations of every reload over many arenas, and the resident set
/// grew by about 10 KiB an attempt for good while the managed heap stayed flat. Two arenas keep it flat.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>The arenas the heap may use: enough that two threads rarely wait on each other.</summary>
    public const int Arenas = 2;

    // mallopt's parameter for the arena count (malloc.h)
    private const int ArenaMaxParameter = -8;

    /// <summary>Holds the heap to <see cref="Arenas"/> arenas; false where the C library is not glibc or refuses.</summary>
    public static bool LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(ArenaMaxParameter, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl has no such setting): its own heap policy stands
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
