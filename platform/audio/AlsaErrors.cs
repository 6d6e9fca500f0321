using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Audio;

/// <summary>
/// ALSA, through which the audio device opens on Linux, writes its own configuration errors to the error stream:
/// on a machine without a sound card two dozen lines before the game's one. Its error hook sends them to the engine
/// log in development mode only; the outcome is the audio output's own line.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _routed;

    /// <summary>Installs the hook, once, when the library is there (it stays loaded for the process).</summary>
    public static void Route()
    {
        if (_routed || !OperatingSystem.IsLinux()) return;
        _routed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // the hook is variadic (a format and its values follow); this one reads only the fixed arguments
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        if (!Application.DevelopmentMode) return;
        try
        {
            string? Text(sbyte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
            EngineLog.Info($"ALSA: {Text(function)} ({Text(file)}:{line}): {Text(format)}" + (error != 0 ? $" (error {error})" : ""));
        }
        catch (Exception e) { EngineLog.Exception(e, "ALSA: a message"); }
    }
}
