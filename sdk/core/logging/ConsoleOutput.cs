using Platform.Core;

namespace Sdk.Core.Logging;

/// <summary>Lines to the process's standard output.</summary>
public sealed class ConsoleOutput : ILoggerOutput
{
    public void Log(string message, uint priority, Severity severity)
    {
        if (severity is Severity.Info or Severity.Warning or Severity.Error) System.Console.Out.WriteLine(message);
    }

    public void Log(string message, uint priority, Severity severity, SceneObject? context) => Log(message, priority, severity);
}
