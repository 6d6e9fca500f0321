using Platform.Core;

namespace Sdk.Core.Logging;

/// <summary>
/// The SDK's logging entry. Every message goes to the one <see cref="Logger"/>, which hands it to each output whose
/// filter accepts it; formatting happens only for accepting outputs. Callable from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Logger? _logger;
    private static bool _creating;

    /// <summary>False while the logger is being built; messages then go to the engine console directly.</summary>
    public static bool IsCreated => _logger is not null && !_creating;

    public static Logger? Instance => GetLogger();

    private static Logger? GetLogger()
    {
        var l = _logger;
        if (l is not null) return l;
        lock (Gate)
        {
            if (_logger is not null) return _logger;
            if (_creating) return null;
            _creating = true;
            try { _logger = new Logger(loadConfigurations: true); }
            catch (Exception e)
            {
                EngineLog.Error("The SDK logger could not load its configuration: " + e.Message);
                _logger = new Logger(loadConfigurations: false);
            }
            finally { _creating = false; }
            return _logger;
        }
    }

    /// <summary>Drops the logger; the next message builds it again from the configuration.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _logger?.DetachLoaders();
            _logger = null;
        }
    }

    public static bool AutogenerateCategories
    {
        get => GetLogger()?.AutogenerateCategories ?? true;
        set { if (GetLogger() is { } l) l.AutogenerateCategories = value; }
    }

    public static void AddConfig(ILoggerOutputConfig config) => GetLogger()?.AddConfig(config);
    public static void RemoveConfig(ILoggerOutputConfig config) => GetLogger()?.RemoveConfig(config);

    public static bool CanDisplayLog(Severity severity) => CanDisplayLog(Logger.DefaultPriority, severity);
    public static bool CanDisplayLog(uint priority, Severity severity) => GetLogger()?.CanDisplayLog(priority, severity) ?? true;
    public static bool CanDisplayLog(ILoggerOutputConfig config, Severity severity) => CanDisplayLog(config, Logger.DefaultPriority, severity);
    public static bool CanDisplayLog(ILoggerOutputConfig config, uint priority, Severity severity) => GetLogger()?.CanDisplayLog(config, priority, severity) ?? true;

    /// <summary>A personal identifier (advertising id, push token) as it may appear in logs: its first four characters and a mask.</summary>
    public static string Mask(string? identifier)
    {
        if (string.IsNullOrEmpty(identifier)) return "";
        return identifier.Length <= 4 ? new string('*', identifier.Length) : identifier[..4] + new string('*', Math.Min(8, identifier.Length - 4));
    }

    private static void Write(Severity severity, uint priority, SceneObject? context, string? message)
    {
        var l = GetLogger();
        if (l is null) { Direct(severity, message ?? ""); return; }
        l.Write(severity, priority, context, message, null, default, false);
    }

    private static void Build(Severity severity, uint priority, SceneObject? context, Func<string> builder)
    {
        var l = GetLogger();
        if (l is null) { Direct(severity, builder()); return; }
        l.Write(severity, priority, context, null, builder, default, false);
    }

    private static void Format(Severity severity, uint priority, SceneObject? context, in MessageArgs args)
    {
        var l = GetLogger();
        if (l is null) { Direct(severity, args.GetMessage()); return; }
        l.Write(severity, priority, context, null, null, args, true);
    }

    private static void Direct(Severity severity, string message)
    {
        switch (severity)
        {
            case Severity.Error: EngineLog.Error(message); break;
            case Severity.Warning: EngineLog.Warning(message); break;
            default: EngineLog.Info(message); break;
        }
    }

    // ---- Info ----
    public static void Info(string? message) => Write(Severity.Info, 0, null, message);
    public static void Info(string? message, uint priority) => Write(Severity.Info, priority, null, message);
    public static void Info(string? message, SceneObject? context) => Write(Severity.Info, 0, context, message);
    public static void Info(string? message, uint priority, SceneObject? context) => Write(Severity.Info, priority, context, message);
    public static void Info(Func<string> builder) => Build(Severity.Info, 0, null, builder);
    public static void Info(Func<string> builder, uint priority) => Build(Severity.Info, priority, null, builder);
    public static void Info(Func<string> builder, SceneObject? context) => Build(Severity.Info, 0, context, builder);
    public static void Info(Func<string> builder, uint priority, SceneObject? context) => Build(Severity.Info, priority, context, builder);
    public static void InfoFormat(string format, params object?[] args) => Format(Severity.Info, 0, null, new MessageArgs(format, args));
    public static void InfoFormat(string format, object? arg1) => Format(Severity.Info, 0, null, new MessageArgs(format, arg1));
    public static void InfoFormat(string format, object? arg1, object? arg2) => Format(Severity.Info, 0, null, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Info, 0, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void InfoFormat(uint priority, string format, params object?[] args) => Format(Severity.Info, priority, null, new MessageArgs(format, args));
    public static void InfoFormat(uint priority, string format, object? arg1) => Format(Severity.Info, priority, null, new MessageArgs(format, arg1));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) => Format(Severity.Info, priority, null, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Info, priority, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void InfoFormat(SceneObject? context, string format, params object?[] args) => Format(Severity.Info, 0, context, new MessageArgs(format, args));
    public static void InfoFormat(SceneObject? context, string format, object? arg1) => Format(Severity.Info, 0, context, new MessageArgs(format, arg1));
    public static void InfoFormat(SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Info, 0, context, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Info, 0, context, new MessageArgs(format, arg1, arg2, arg3));
    public static void InfoFormat(uint priority, SceneObject? context, string format, params object?[] args) => Format(Severity.Info, priority, context, new MessageArgs(format, args));
    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg1) => Format(Severity.Info, priority, context, new MessageArgs(format, arg1));
    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Info, priority, context, new MessageArgs(format, arg1, arg2));
    public static void InfoFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Info, priority, context, new MessageArgs(format, arg1, arg2, arg3));

    // ---- Warning ----
    public static void Warning(string? message) => Write(Severity.Warning, 0, null, message);
    public static void Warning(string? message, uint priority) => Write(Severity.Warning, priority, null, message);
    public static void Warning(string? message, SceneObject? context) => Write(Severity.Warning, 0, context, message);
    public static void Warning(string? message, uint priority, SceneObject? context) => Write(Severity.Warning, priority, context, message);
    public static void Warning(Func<string> builder) => Build(Severity.Warning, 0, null, builder);
    public static void Warning(Func<string> builder, uint priority) => Build(Severity.Warning, priority, null, builder);
    public static void Warning(Func<string> builder, SceneObject? context) => Build(Severity.Warning, 0, context, builder);
    public static void Warning(Func<string> builder, uint priority, SceneObject? context) => Build(Severity.Warning, priority, context, builder);
    public static void WarningFormat(string format, params object?[] args) => Format(Severity.Warning, 0, null, new MessageArgs(format, args));
    public static void WarningFormat(string format, object? arg1) => Format(Severity.Warning, 0, null, new MessageArgs(format, arg1));
    public static void WarningFormat(string format, object? arg1, object? arg2) => Format(Severity.Warning, 0, null, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Warning, 0, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void WarningFormat(uint priority, string format, params object?[] args) => Format(Severity.Warning, priority, null, new MessageArgs(format, args));
    public static void WarningFormat(uint priority, string format, object? arg1) => Format(Severity.Warning, priority, null, new MessageArgs(format, arg1));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) => Format(Severity.Warning, priority, null, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Warning, priority, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void WarningFormat(SceneObject? context, string format, params object?[] args) => Format(Severity.Warning, 0, context, new MessageArgs(format, args));
    public static void WarningFormat(SceneObject? context, string format, object? arg1) => Format(Severity.Warning, 0, context, new MessageArgs(format, arg1));
    public static void WarningFormat(SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Warning, 0, context, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Warning, 0, context, new MessageArgs(format, arg1, arg2, arg3));
    public static void WarningFormat(uint priority, SceneObject? context, string format, params object?[] args) => Format(Severity.Warning, priority, context, new MessageArgs(format, args));
    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg1) => Format(Severity.Warning, priority, context, new MessageArgs(format, arg1));
    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Warning, priority, context, new MessageArgs(format, arg1, arg2));
    public static void WarningFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Warning, priority, context, new MessageArgs(format, arg1, arg2, arg3));

    // ---- Error ----
    public static void Error(string? message) => Write(Severity.Error, 0, null, message);
    public static void Error(string? message, uint priority) => Write(Severity.Error, priority, null, message);
    public static void Error(string? message, SceneObject? context) => Write(Severity.Error, 0, context, message);
    public static void Error(string? message, uint priority, SceneObject? context) => Write(Severity.Error, priority, context, message);
    public static void Error(Func<string> builder) => Build(Severity.Error, 0, null, builder);
    public static void Error(Func<string> builder, uint priority) => Build(Severity.Error, priority, null, builder);
    public static void Error(Func<string> builder, SceneObject? context) => Build(Severity.Error, 0, context, builder);
    public static void Error(Func<string> builder, uint priority, SceneObject? context) => Build(Severity.Error, priority, context, builder);
    public static void ErrorFormat(string format, params object?[] args) => Format(Severity.Error, 0, null, new MessageArgs(format, args));
    public static void ErrorFormat(string format, object? arg1) => Format(Severity.Error, 0, null, new MessageArgs(format, arg1));
    public static void ErrorFormat(string format, object? arg1, object? arg2) => Format(Severity.Error, 0, null, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Error, 0, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(uint priority, string format, params object?[] args) => Format(Severity.Error, priority, null, new MessageArgs(format, args));
    public static void ErrorFormat(uint priority, string format, object? arg1) => Format(Severity.Error, priority, null, new MessageArgs(format, arg1));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) => Format(Severity.Error, priority, null, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Error, priority, null, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(SceneObject? context, string format, params object?[] args) => Format(Severity.Error, 0, context, new MessageArgs(format, args));
    public static void ErrorFormat(SceneObject? context, string format, object? arg1) => Format(Severity.Error, 0, context, new MessageArgs(format, arg1));
    public static void ErrorFormat(SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Error, 0, context, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Error, 0, context, new MessageArgs(format, arg1, arg2, arg3));
    public static void ErrorFormat(uint priority, SceneObject? context, string format, params object?[] args) => Format(Severity.Error, priority, context, new MessageArgs(format, args));
    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg1) => Format(Severity.Error, priority, context, new MessageArgs(format, arg1));
    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2) => Format(Severity.Error, priority, context, new MessageArgs(format, arg1, arg2));
    public static void ErrorFormat(uint priority, SceneObject? context, string format, object? arg1, object? arg2, object? arg3) => Format(Severity.Error, priority, context, new MessageArgs(format, arg1, arg2, arg3));
}
