namespace Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine console. Messages go to stderr and to any listener (tests capture them).</summary>
public static class EngineLog
{
    [ThreadStatic] private static ErrorCapture? _capture;

    public static event Action<LogLevel, string>? Message;

    /// <summary>Whether messages are also written to the process's error stream.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    private static int _errorCount;

    /// <summary>Error lines logged in this process (those a caller took over as its own error are not counted).</summary>
    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static void Info(string message) => Emit(LogLevel.Info, message);
    public static void Warning(string message) => Emit(LogLevel.Warning, message);
    public static void Error(string message) => Emit(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Emit(LogLevel.Error, $"{context}: {e}");

    /// <summary>
    /// Until the capture is disposed, errors logged on this thread are kept in it instead of being written out:
    /// a caller that turns a refusal into its own error (the content loader setting a field) takes them.
    /// </summary>
    internal static ErrorCapture CaptureErrors() => _capture = new ErrorCapture(_capture);

    private static void Emit(LogLevel level, string message)
    {
        if (level == LogLevel.Error && _capture is { } capture)
        {
            capture.Errors.Add(message);
            return;
        }
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        if (WriteToConsole && level >= MinimumConsoleLevel)
            System.Console.Error.WriteLine(level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + message);
        Message?.Invoke(level, message);
    }

    internal sealed class ErrorCapture(ErrorCapture? outer) : IDisposable
    {
        public readonly List<string> Errors = new();

        public void Dispose() => _capture = outer;
    }
}
