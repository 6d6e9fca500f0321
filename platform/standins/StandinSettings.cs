using System.Text.Json;
using Platform.Core;
using Platform.Storage;

namespace Platform.Standins;

/// <summary>
/// The one settings file of the stand-ins, "standins.json" in the title's data folder: a JSON object with one
/// section per stand-in (see the README). It is read when a stand-in first needs it after a world reset or a change
/// of data folder; a missing file leaves every stand-in at its defaults. Mistakes are logged naming the section and
/// key, and the default is kept.
/// </summary>
public static class StandinSettings
{
    public const string FileName = "standins.json";

    /// <summary>The sections a stand-in reads; any other top-level key is reported.</summary>
    public static readonly IReadOnlyList<string> SectionNames = new[]
    {
        DeviceStandin.SectionName, AdvertisingIdStandin.SectionName, AnalyticsStandin.SectionName,
        RemoteConfigStandin.SectionName, MessagingStandin.SectionName, CrashReportsStandin.SectionName,
        PrivacyPopupStandin.SectionName, MediationStandin.SectionName, Attribution.SectionName, SocialSdkStandin.SectionName,
        ClockStandin.SectionName, NetworkSettings.SectionName, NotificationsStandin.SectionName,
    };

    // the stand-ins whose sections are read, and each section's reader: every section in the file is read (and its
    // mistakes reported) as soon as the file is, not first when its stand-in is used
    private static readonly Type[] Readers =
    {
        typeof(DeviceStandin), typeof(AdvertisingIdStandin), typeof(AnalyticsStandin), typeof(RemoteConfigStandin), typeof(MessagingStandin),
        typeof(PrivacyPopupStandin), typeof(MediationStandin), typeof(Attribution), typeof(SocialSdkStandin), typeof(NetworkSettings), typeof(NotificationsStandin),
    };
    private static readonly Dictionary<string, Action> SectionReaders = new(StringComparer.Ordinal);

    private static readonly object Gate = new();
    private static JsonElement? _root;
    private static bool _loaded;

    static StandinSettings()
    {
        Runtime.WorldReset += Forget;
        Paths.PersistentDataChanged += Forget;
    }

    /// <summary>Raised when the file is to be read again; stand-ins drop what they took from it.</summary>
    public static event Action? Forgotten;

    public static string FilePath => Path.Combine(Paths.PersistentData, FileName);

    /// <summary>Names the reader of a section, run once the file has been read.</summary>
    internal static void AddReader(string section, Action read)
    {
        lock (SectionReaders) SectionReaders[section] = read;
    }

    /// <summary>Reads the file again the next time a stand-in asks.</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            _root = null;
            _loaded = false;
        }
        Forgotten?.Invoke();
    }

    public static StandinSection Section(string name)
    {
        lock (Gate)
        {
            if (!_loaded) Load();
            if (_root is { } root && root.TryGetProperty(name, out var section))
            {
                if (section.ValueKind == JsonValueKind.Object) return new StandinSection(name, section);
                EngineLog.Error($"{FileName}: section '{name}' must be an object; its defaults are kept");
            }
            return new StandinSection(name, null);
        }
    }

    private static void Load()
    {
        _loaded = true;
        string path = FilePath;
        var text = DataFolderFiles.ReadText(path, out var problem);
        if (text is null)
        {
            if (problem is not null) EngineLog.Error($"{FileName}: is not read ({problem}); every stand-in keeps its defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"{FileName}: the file must hold a JSON object; every stand-in keeps its defaults");
                return;
            }
            _root = doc.RootElement.Clone();
            foreach (var p in _root.Value.EnumerateObject())
                if (!SectionNames.Contains(p.Name)) EngineLog.Warning($"{FileName}: unknown section '{p.Name}' is not read");
            ReadEverySection();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{FileName}: cannot be read ({e.Message}); every stand-in keeps its defaults");
        }
    }

    private static void ReadEverySection()
    {
        foreach (var type in Readers) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        Action[] readers;
        lock (SectionReaders)
            readers = _root!.Value.EnumerateObject().Where(p => SectionReaders.ContainsKey(p.Name)).Select(p => SectionReaders[p.Name]).ToArray();
        foreach (var read in readers) read();
    }
}

/// <summary>One stand-in's section of the settings file, read key by key with a default for each.</summary>
public sealed class StandinSection
{
    private readonly JsonElement? _element;

    internal StandinSection(string name, JsonElement? element)
    {
        Name = name;
        _element = element;
    }

    public string Name { get; }

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        return _element is { } e && e.TryGetProperty(key, out value);
    }

    private void Bad(string key, string expected) =>
        EngineLog.Error($"{StandinSettings.FileName}: '{Name}.{key}' must be {expected}; the default is kept");

    public StandinOutcome Outcome(string key, StandinOutcome fallback, params StandinOutcome[] allowed)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<StandinOutcome>(v.GetString(), true, out var o) &&
            !int.TryParse(v.GetString(), out _) && allowed.Contains(o))
            return o;
        Bad(key, "one of " + string.Join(", ", allowed.Select(a => "\"" + a.ToString().ToLowerInvariant() + "\"")));
        return fallback;
    }

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Bad(key, "true or false");
        return fallback;
    }

    /// <summary>A number of seconds, 0 or more.</summary>
    public float Seconds(string key, float fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= 0 && double.IsFinite(d) && d <= 86400) return (float)d;
        Bad(key, "a number of seconds from 0 to 86400");
        return fallback;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public double Number(string key, double fallback, double min, double max)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return d;
        Bad(key, FormattableString.Invariant($"a number from {min} to {max}"));
        return fallback;
    }

    public string Text(string key, string fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        Bad(key, "a text");
        return fallback;
    }

    /// <summary>An object of texts by key; numbers and true/false give their text, objects and lists their JSON.</summary>
    public IReadOnlyDictionary<string, string>? TextMap(string key)
    {
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object)
        {
            Bad(key, "an object");
            return null;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject()) map[p.Name] = AsText(p.Value);
        return map;
    }

    /// <summary>A list whose items are texts as they are, or objects and lists as their JSON.</summary>
    public IReadOnlyList<string>? TextList(string key)
    {
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Bad(key, "a list");
            return null;
        }
        return v.EnumerateArray().Select(AsText).ToArray();
    }

    internal static string AsText(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "",
        _ => v.GetRawText(),
    };

    /// <summary>Reports every key of the section that is not among <paramref name="known"/>.</summary>
    public void ReportUnknownKeys(params string[] known)
    {
        if (_element is not { } e) return;
        foreach (var p in e.EnumerateObject())
            if (!known.Contains(p.Name)) EngineLog.Warning($"{StandinSettings.FileName}: unknown key '{Name}.{p.Name}' is not read");
    }
}
