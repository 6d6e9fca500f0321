using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// The phone's social SDK as the publisher layer uses it: started with an app id (and its options), then the
/// data-processing options and the advertiser-tracking flag, app events and purchases. Calls are recorded. Section "socialSdk":
/// "initialize" ("ready": the start completes in the next frame, "late": after "lateSeconds", "never").
/// </summary>
public static class SocialSdkStandin
{
    public const string SectionName = "socialSdk";

    private static readonly StandinOutcome[] Allowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Never };

    private sealed class Settings
    {
        public StandinOutcome Initialize = StandinOutcome.Ready;
        public float LateSeconds = 2f;
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);
    private static int _generation;
    private static readonly object Gate = new();
    private static readonly RecordRing<(string name, double? value, string? currency)> Logged = new();

    static SocialSdkStandin() => Runtime.WorldReset += () =>
    {
        IsInitialized = false;
        AppId = null;
        DataProcessingOptions = null;
        AdvertiserTrackingEnabled = null;
        InitCount = 0;
        _generation++;
        lock (Gate) Logged.Clear();
    };

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Initialize = section.Outcome("initialize", d.Initialize, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
        };
        section.ReportUnknownKeys("initialize", "lateSeconds");
        return s;
    }

    public static StandinOutcome InitializeOutcome { get => Options.Value.Initialize; set => Options.Value.Initialize = Allowed.Contains(value) ? value : throw new ArgumentException($"the social SDK stand-in has no outcome {value}"); }

    public static bool IsInitialized { get; private set; }
    public static string? AppId { get; private set; }
    public static int InitCount { get; private set; }
    public static string[]? DataProcessingOptions { get; private set; }
    public static bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>Starts the SDK; <paramref name="completed"/> runs on the main thread once it has started.</summary>
    public static void Init(string appId, Action? completed)
    {
        AppId = appId;
        InitCount++;
        var s = Options.Value;
        if (s.Initialize == StandinOutcome.Never) return;
        int generation = _generation;
        StandinSchedule.Later(s.Initialize == StandinOutcome.Late ? s.LateSeconds : 0f, () =>
        {
            if (generation != _generation) return;
            IsInitialized = true;
            completed?.Invoke();
        });
    }

    public static void SetDataProcessingOptions(string[] options) => DataProcessingOptions = options.ToArray();

    public static void SetAdvertiserTrackingEnabled(bool enabled) => AdvertiserTrackingEnabled = enabled;

    /// <summary>The app events and purchases logged since the world was reset, in order (a purchase as "purchase" with its amount).</summary>
    public static IReadOnlyList<(string name, double? value, string? currency)> AppEvents
    {
        get { lock (Gate) return Logged.ToArray(); }
    }

    /// <summary>An app event without value or parameters; nothing is logged before the SDK has started.</summary>
    public static void LogAppEvent(string name)
    {
        if (!IsInitialized) return;
        lock (Gate) Logged.Add((name, null, null));
    }

    /// <summary>A purchase of an amount in a currency; nothing is logged before the SDK has started.</summary>
    public static void LogPurchase(double amount, string currency)
    {
        if (!IsInitialized) return;
        lock (Gate) Logged.Add(("purchase", amount, currency));
    }
}
