namespace Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine console. Messages go to stderr and to any listener (tests capture them).</summary>
public static class EngineLog
{
    public static event Action<LogLevel, string>? Message;

    /// <summary>Whether messages are also written to the process's error stream.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Emit(LogLevel.Info, message);
    public static void Warning(string message) => Emit(LogLevel.Warning, message);
    public static void Error(string message) => Emit(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Emit(LogLevel.Error, $"{context}: {e}");

    private static void Emit(LogLevel level, string message)
    {
        if (WriteToConsole && level >= MinimumConsoleLevel)
            System.Console.Error.WriteLine(level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + message);
        Message?.Invoke(level, message);
    }
}
