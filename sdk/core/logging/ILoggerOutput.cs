using Platform.Core;

namespace Sdk.Core.Logging;

/// <summary>Where log lines go.</summary>
public interface ILoggerOutput
{
    void Log(string message, uint priority, Severity severity);
    void Log(string message, uint priority, Severity severity, SceneObject? context);
}
