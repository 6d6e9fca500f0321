/*
 * Hooks the static log event in the constructor and unhooks it in Dispose; an undisposed instance
 * would go on collecting messages from later tests.
 */
using Platform.Core;

namespace Platform.Tests.animation;

/// <summary>Collects engine log errors while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<string> Errors = new();

    public LogCapture()
    {
        EngineLog.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Errors.Add(message);
    }

    public void Dispose() => EngineLog.Message -= OnMessage;
}
