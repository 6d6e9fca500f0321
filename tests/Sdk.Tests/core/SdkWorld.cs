using Platform.Core;
using Platform.Hosting;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;
using SdkApplication = Sdk.Core.Utilities.Application;

namespace Sdk.Tests.Core;

/// <summary>
/// A fresh world for one test: a headless host, empty data, streaming-assets and persistent folders of its own, an
/// in-memory settings store and a record of everything logged.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string Root { get; }
    public MemorySettingsStore Settings { get; } = new();
    public List<(LogLevel level, string text)> Lines { get; } = new();
    private readonly object _gate = new();

    public SdkWorld(string? configJson = null, bool captureInfo = true)
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "sdk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "streaming"));
        Directory.CreateDirectory(Path.Combine(Root, "persistent"));
        SdkApplication.DataPath = Path.Combine(Root, "data");
        SdkApplication.StreamingAssetsPath = Path.Combine(Root, "streaming");
        SdkApplication.PersistentDataPath = Path.Combine(Root, "persistent");
        SdkApplication.TemporaryCachePath = Path.Combine(Root, "cache");
        Platform.Storage.Paths.SetPersistentData(Path.Combine(Root, "persistent"));
        SettingsStore.Current = Settings;
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
        if (configJson is not null) WriteConfig(configJson);
        if (captureInfo) CaptureEverything();
    }

    /// <summary>Makes the logger pass every message to the engine console exactly once.</summary>
    public static void CaptureEverything()
    {
        var everything = new EverythingConfig();
        Log.AddConfig(everything);
        foreach (var e in Log.Instance!.OutputConfigurations.ToArray())
            if (!ReferenceEquals(e.config, everything)) Log.RemoveConfig(e.config);
    }

    public void WriteConfig(string json)
    {
        Directory.CreateDirectory(Path.Combine(Root, "data", "Core"));
        File.WriteAllText(Path.Combine(Root, "data", "Core", "config.json"), json);
    }

    public string PersistentFile(string name) => Path.Combine(Root, "persistent", name);

    private void OnMessage(LogLevel level, string text)
    {
        lock (_gate) Lines.Add((level, text));
    }

    public bool Logged(LogLevel level, string fragment)
    {
        lock (_gate) return Lines.Any(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (_gate) return Lines.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Lets every message through to the engine console, beside whatever the configuration says.</summary>
    private sealed class EverythingConfig : ILoggerOutputConfig
    {
        public IReadOnlyList<CategoryConfig>? Categories => null;
        public int TypeFilter => int.MaxValue;
        public Type OutputProviderType => typeof(EngineConsoleOutput);
        public bool DisableBuiltInOutput => true;
    }
}
