using Platform.Core;

namespace Sdk.Core.Logging;

/// <summary>Lines to the engine console: errors, warnings and plain lines by severity.</summary>
public sealed class EngineConsoleOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity) => Log(message, priority, severity, null);

    public void Log(string message, uint priority, Severity severity, SceneObject? context)
    {
        if (context is not null) message = $"{message} (context: {context.Path})";
        switch (severity)
        {
            case Severity.Error: EngineLog.Error(message); break;
            case Severity.Warning: EngineLog.Warning(message); break;
            case Severity.Info: EngineLog.Info(message); break;
        }
    }
}
