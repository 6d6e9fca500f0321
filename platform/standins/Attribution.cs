using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform.Core;
using Platform.Device;

namespace Platform.Standins;

/// <summary>What the attribution service tells the game; every callback arrives on the main thread at the start of a frame.</summary>
public interface IAttributionListener
{
    void ConversionDataSucceeded(string conversionJson);
    void ConversionDataFailed(string error);
    void OpenStoreLinkGenerated(string link);
    void AppOpenAttribution(string attribution);
    void AppOpenAttributionFailure(string error);
    void InviteLinkGenerated(string link);
    void InviteLinkGeneratedFailure(string error);
}

/// <summary>
/// The phone's attribution service: started with a developer key and the application's id, it names the player,
/// answers the install's conversion data, takes additional data, the push token for uninstall measurement, ad
/// revenue and events by name with text parameters, and opens other applications' store pages through its links.
/// Everything is recorded (tests and the tester read it) and goes nowhere else. Section "attribution":
/// "conversion" ("ready", "late", "failed", "never", "garbage" (a broken answer)), "lateSeconds" (2), "status"
/// ("Organic" or "Non-organic"), "mediaSource", "campaign" and "attributionId" (the service's id of this install,
/// one per title by default).
/// </summary>
public static class Attribution
{
    public const string SectionName = "attribution";

    private static readonly StandinOutcome[] Allowed =
        { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Failed, StandinOutcome.Never, StandinOutcome.Garbage };

    private sealed class Settings
    {
        public StandinOutcome Conversion = StandinOutcome.Ready;
        public float LateSeconds = 2f;
        public string Status = "Organic", MediaSource = "", Campaign = "", AttributionId = "";
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);
    private static readonly object Gate = new();
    private static readonly RecordRing<(string name, IReadOnlyDictionary<string, string> parameters)> Sent = new();
    private static readonly RecordRing<BridgeCall> CallLog = new();
    private static IAttributionListener? _listener;
    private static int _generation;

    static Attribution() => Runtime.WorldReset += () =>
    {
        lock (Gate)
        {
            Sent.Clear();
            CallLog.Clear();
        }
        _listener = null;
        DeveloperKey = AppId = CustomerUserId = UninstallToken = null;
        AdditionalData = null;
        Started = false;
        _generation++;
    };

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Conversion = section.Outcome("conversion", d.Conversion, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            Status = section.Text("status", d.Status),
            MediaSource = section.Text("mediaSource", d.MediaSource),
            Campaign = section.Text("campaign", d.Campaign),
            AttributionId = section.Text("attributionId", DefaultId()),
        };
        section.ReportUnknownKeys("conversion", "lateSeconds", "status", "mediaSource", "campaign", "attributionId");
        return s;
    }

    // the same id for every start of one application, as the service keeps it per install
    private static string DefaultId() =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("attribution:" + DeviceStandin.PackageName)))[..19];

    public static StandinOutcome ConversionOutcome { get => S.Conversion; set => S.Conversion = Allowed.Contains(value) ? value : throw new ArgumentException($"the attribution stand-in has no outcome {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }
    public static string Status { get => S.Status; set => S.Status = value; }
    public static string MediaSource { get => S.MediaSource; set => S.MediaSource = value; }
    public static string Campaign { get => S.Campaign; set => S.Campaign = value; }
    public static string AttributionId { get => S.AttributionId; set => S.AttributionId = value; }

    /// <summary>The key and id the service was started with (kept in memory only, never written anywhere).</summary>
    public static string? DeveloperKey { get; private set; }
    public static string? AppId { get; private set; }
    public static string? CustomerUserId { get; private set; }
    public static string? UninstallToken { get; private set; }
    public static IReadOnlyDictionary<string, string>? AdditionalData { get; private set; }
    public static bool Started { get; private set; }

    public static IReadOnlyList<(string name, IReadOnlyDictionary<string, string> parameters)> SentEvents
    {
        get { lock (Gate) return Sent.ToArray(); }
    }

    /// <summary>The calls since the world was reset, in order (the latest <see cref="StandinRecords.Limit"/>; the developer key shows only as given or not).</summary>
    public static IReadOnlyList<BridgeCall> Calls
    {
        get { lock (Gate) return CallLog.ToArray(); }
    }

    private static void Record(string member, params object?[] args)
    {
        lock (Gate) CallLog.Add(new BridgeCall("attribution", member, args));
    }

    /// <summary>An event by name; the service sends nothing before it was started.</summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        if (!Started) return;
        lock (Gate) Sent.Add((name, new Dictionary<string, string>(parameters)));
    }

    public static void InitSdk(string developerKey, string appId, IAttributionListener? listener)
    {
        Record("InitSdk", developerKey.Length > 0 ? "(developer key)" : "", appId);
        DeveloperKey = developerKey;
        AppId = appId;
        _listener = listener;
    }

    public static void SetCustomerUserId(string id)
    {
        Record("SetCustomerUserId", id);
        CustomerUserId = id;
    }

    /// <summary>Starts the service; the conversion data is answered as the settings say.</summary>
    public static void StartSdk()
    {
        Record("StartSdk");
        if (Started) return;
        Started = true;
        var s = S;
        int generation = _generation;
        void Tell(Action<IAttributionListener> callback) =>
            StandinSchedule.Later(s.Conversion == StandinOutcome.Late ? s.LateSeconds : 0f, () =>
            {
                if (generation == _generation && _listener is { } l) callback(l);
            });
        switch (s.Conversion)
        {
            case StandinOutcome.Ready or StandinOutcome.Late: Tell(l => l.ConversionDataSucceeded(ConversionJson(s))); break;
            case StandinOutcome.Failed: Tell(l => l.ConversionDataFailed("the attribution server answered an error")); break;
            case StandinOutcome.Garbage: Tell(l => l.ConversionDataSucceeded("{\"af_status\": ")); break;
        }
    }

    private static string ConversionJson(Settings s)
    {
        var data = new Dictionary<string, object?> { ["af_status"] = s.Status, ["is_first_launch"] = true };
        if (s.MediaSource.Length > 0) data["media_source"] = s.MediaSource;
        if (s.Campaign.Length > 0) data["campaign"] = s.Campaign;
        return JsonSerializer.Serialize(data);
    }

    public static void StartAdRevenue() => Record("StartAdRevenue");

    public static string GetAttributionId() => AttributionId;

    public static void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        Record("SetAdditionalData", new Dictionary<string, string>(data));
        AdditionalData = new Dictionary<string, string>(data);
    }

    public static void UpdateUninstallToken(string token)
    {
        Record("UpdateUninstallToken", token);
        UninstallToken = token;
    }

    public static void LogAdRevenue(string monetizationNetwork, string mediationNetwork, double revenue, string currency,
        IReadOnlyDictionary<string, string> extra) =>
        Record("LogAdRevenue", monetizationNetwork, mediationNetwork, revenue, currency, new Dictionary<string, string>(extra));

    /// <summary>Opens another application's store page through the service's link and tells the listener the link.</summary>
    public static void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string> parameters, IAttributionListener? listener)
    {
        Record("AttributeAndOpenStore", appId, campaign, new Dictionary<string, string>(parameters));
        string link = "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(appId);
        UrlOpener.Open(link);
        int generation = _generation;
        if (listener is not null)
            StandinSchedule.Later(0f, () => { if (generation == _generation) listener.OpenStoreLinkGenerated(link); });
    }
}
