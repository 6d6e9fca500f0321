using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Platform.Tests.standins;

/// <summary>A headless host with a data folder of its own (where the stand-in settings file lives) and the engine log.</summary>
internal sealed class StandinWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "varion-standins-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string text)> Log = new();

    public StandinWorld(string? settingsJson = null)
    {
        Directory.CreateDirectory(Dir);
        Paths.SetPersistentData(Dir);
        if (settingsJson is not null) File.WriteAllText(Path.Combine(Dir, "standins.json"), settingsJson);
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
    }

    private void OnMessage(LogLevel level, string text)
    {
        lock (Log) Log.Add((level, text));
    }

    public bool Logged(LogLevel level, string fragment)
    {
        lock (Log) return Log.Any(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
