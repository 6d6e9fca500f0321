using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// The phone's social SDK as the publisher layer uses it: started with an app id (and its options), then the
/// data-processing options and the advertiser-tracking flag. Calls are recorded. Section "socialSdk":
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

    static SocialSdkStandin() => Runtime.WorldReset += () =>
    {
        IsInitialized = false;
        AppId = null;
        DataProcessingOptions = null;
        AdvertiserTrackingEnabled = null;
        InitCount = 0;
        _generation++;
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
}
