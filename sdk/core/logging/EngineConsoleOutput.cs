using Platform.Core;
using Sdk.Core.Threading;

namespace Sdk.Core.Logging;

/// <summary>Lines to the engine console: errors, warnings and plain lines by severity, with the object they concern.</summary>
public sealed class EngineConsoleOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity) => Log(message, priority, severity, null);

    public void Log(string message, uint priority, Severity severity, SceneObject? context)
    {
        // an object's path is engine state, read only on the main thread; from elsewhere the object is named by its id
        if (context is not null)
            message = ThreadUtility.IsMainThread ? $"{message} (context: {context.Path})" : $"{message} (context: object #{context.InstanceId})";
        switch (severity)
        {
            case Severity.Error: EngineLog.Error(message); break;
            case Severity.Warning: EngineLog.Warning(message); break;
            case Severity.Info: EngineLog.Info(message); break;
        }
    }
}
