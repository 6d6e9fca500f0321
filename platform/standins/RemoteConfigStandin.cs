using System.Text.Json;
using Platform.Core;
using Platform.Storage;

namespace Platform.Standins;

/// <summary>
/// The phone's remote-configuration plugin "com.veltrim.firebase.remoteconfig.FirebaseRemoteConfigWrapper":
/// getInstance, setHostProxyListener, initialize, fetch and getConfigEntries (entries with the fields "key" and
/// "value"); the listener hears InitializeSucceeded, FetchSucceeded and FetchFailed on the plugin's thread. A
/// successful fetch activates the configured values. Section "remoteConfig": "initialize" ("ready", "late",
/// "never"), "fetch" ("ready", "late", "failed", "never", "garbage"), "lateSeconds", "values" (an object of
/// remote values; numbers and true/false become their text, objects their JSON) and "valuesFile" (a JSON file of
/// such values in the data folder, read at each fetch; its values win over "values").
/// </summary>
public static class RemoteConfigStandin
{
    public const string SectionName = "remoteConfig";
    public const string WrapperClass = "com.veltrim.firebase.remoteconfig.FirebaseRemoteConfigWrapper";

    private static readonly StandinOutcome[] InitializeAllowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Never };
    private static readonly StandinOutcome[] FetchAllowed =
        { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Failed, StandinOutcome.Never, StandinOutcome.Garbage };

    private sealed class Settings
    {
        public StandinOutcome Initialize = StandinOutcome.Ready, Fetch = StandinOutcome.Ready;
        public float LateSeconds = 2f;
        public Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public string ValuesFile = "";
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Initialize = section.Outcome("initialize", d.Initialize, InitializeAllowed),
            Fetch = section.Outcome("fetch", d.Fetch, FetchAllowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            ValuesFile = section.Text("valuesFile", ""),
        };
        if (section.TextMap("values") is { } values) s.Values = new Dictionary<string, string>(values, StringComparer.Ordinal);
        section.ReportUnknownKeys("initialize", "fetch", "lateSeconds", "values", "valuesFile");
        return s;
    }

    public static StandinOutcome InitializeOutcome { get => S.Initialize; set => S.Initialize = InitializeAllowed.Contains(value) ? value : throw new ArgumentException($"the remote-configuration stand-in cannot initialize with {value}"); }
    public static StandinOutcome FetchOutcome { get => S.Fetch; set => S.Fetch = FetchAllowed.Contains(value) ? value : throw new ArgumentException($"the remote-configuration stand-in cannot fetch with {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }

    /// <summary>The values a successful fetch activates (besides those of the values file).</summary>
    public static Dictionary<string, string> Values => S.Values;

    /// <summary>A file in the data folder whose JSON object of values a fetch also activates; empty for none.</summary>
    public static string ValuesFile { get => S.ValuesFile; set => S.ValuesFile = value; }

    /// <summary>What a successful fetch activates now: the values, then those of the values file.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> FetchedValues()
    {
        var all = new Dictionary<string, string>(Values, StringComparer.Ordinal);
        foreach (var (k, v) in ReadValuesFile()) all[k] = v;
        return all.ToArray();
    }

    private static IEnumerable<KeyValuePair<string, string>> ReadValuesFile()
    {
        var name = ValuesFile;
        if (string.IsNullOrEmpty(name)) return Array.Empty<KeyValuePair<string, string>>();
        var path = Paths.Inside(Paths.PersistentData, name);
        if (path is null)
        {
            EngineLog.Error($"{StandinSettings.FileName}: 'remoteConfig.valuesFile' must name a file inside the data folder; '{name}' is not read");
            return Array.Empty<KeyValuePair<string, string>>();
        }
        var text = DataFolderFiles.ReadText(path, out var problem);
        if (text is null)
        {
            EngineLog.Error($"{StandinSettings.FileName}: the remote values file '{name}' is not read ({problem ?? "it does not exist"}); a fetch activates the other values");
            return Array.Empty<KeyValuePair<string, string>>();
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold a JSON object");
            return doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, StandinSection.AsText(p.Value))).ToArray();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{StandinSettings.FileName}: the remote values file '{name}' cannot be read ({e.Message}); a fetch activates the other values");
            return Array.Empty<KeyValuePair<string, string>>();
        }
    }

    /// <summary>Entries a broken server could answer: empty and repeated keys, missing values, a diff that is not JSON.</summary>
    private static (string? key, object? value)[] GarbageEntries() => new (string?, object?)[]
    {
        (null, "no key"), ("", "empty key"), ("_GAME_DEBUG", null), ("minVelocityMagnitude", "fast"),
        ("minVelocityMagnitude", "12"), ("CORE_CONFIG_DIFF", "{\"servicesFacade\":"), ("GAME_PRICE_CURVE_VALUE_TO_ADD", 7),
    };

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new WrapperClassStandin();
    }

    private sealed class WrapperClassStandin() : JavaClassStandin(WrapperClass)
    {
        public override object? CallStatic(string method, object?[] args) =>
            method == "getInstance" ? new Instance() : base.CallStatic(method, args);
    }

    private sealed class Instance() : ListenerObjectStandin(WrapperClass)
    {
        private volatile (string? key, object? value)[] _active = Array.Empty<(string?, object?)>();

        protected override object? CallPlugin(string method, object?[] args)
        {
            switch (method)
            {
                case "initialize":
                    Tell(InitializeOutcome, "InitializeSucceeded", null);
                    return null;
                case "fetch":
                    var outcome = FetchOutcome;
                    var fetched = outcome == StandinOutcome.Garbage ? GarbageEntries()
                        : FetchedValues().Select(p => ((string?)p.Key, (object?)p.Value)).ToArray();
                    if (outcome == StandinOutcome.Failed) Tell(StandinOutcome.Ready, "FetchFailed", null);
                    else Tell(outcome == StandinOutcome.Garbage ? StandinOutcome.Ready : outcome, "FetchSucceeded", () => _active = fetched);
                    return null;
                case "getConfigEntries": return new Entries(_active);
                default: return base.CallPlugin(method, args);
            }
        }

        private void Tell(StandinOutcome outcome, string callback, Action? before)
        {
            var listener = Listener;
            if (listener is null || outcome is not (StandinOutcome.Ready or StandinOutcome.Late)) return;
            AndroidBridge.Answer(outcome == StandinOutcome.Late ? LateSeconds : 0f, () =>
            {
                before?.Invoke();
                listener.Invoke(callback);
            });
        }
    }

    private sealed class Entries((string? key, object? value)[] entries) : JavaObjectStandin("java.util.List")
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "size" => entries.Length,
            "get" => JavaArgs.Get<int>(args, 0, ClassName, method) is var i && i >= 0 && i < entries.Length
                ? new Entry(entries[i].key, entries[i].value)
                : throw new AndroidJavaException($"java.lang.IndexOutOfBoundsException: index {args[0]} of {entries.Length}"),
            _ => base.Call(method, args),
        };
    }

    private sealed class Entry(string? key, object? value) : JavaObjectStandin("com.veltrim.firebase.remoteconfig.ConfigEntry")
    {
        public override object? Get(string field) => field switch
        {
            "key" => key,
            "value" => value,
            _ => base.Get(field),
        };
    }
}
