using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Core;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// Raylib's own messages, routed through the engine log: its warnings and errors as such, its start-up and loading
/// chatter below warnings only in development mode (<see cref="Application.DevelopmentMode"/>, the app's --dev).
/// A step that reports its outcome in a line of its own (opening the audio device) runs inside
/// <see cref="DevelopmentOnly"/>, where every Raylib message is development-only.
/// </summary>
public static unsafe class RaylibLog
{
    private static int _quiet;

    /// <summary>Takes over Raylib's messages; called before the window opens.</summary>
    public static void Install()
    {
        Raylib.SetTraceLogLevel(Application.DevelopmentMode ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Until disposed, Raylib's messages of every level go to the log in development mode only.</summary>
    public static Scope DevelopmentOnly()
    {
        Interlocked.Increment(ref _quiet);
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref _quiet);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            bool quiet = Volatile.Read(ref _quiet) > 0 || level < (int)TraceLogLevel.Warning;
            if (quiet && !Application.DevelopmentMode) return;
            string message = "Raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (quiet) EngineLog.Info(message);
            else if (level == (int)TraceLogLevel.Warning) EngineLog.Warning(message);
            else EngineLog.Error(message);
        }
        catch (Exception e) { EngineLog.Exception(e, "Raylib: a message"); }
    }
}
