using System.Security.Cryptography;
using System.Text;

namespace Platform.Standins;

/// <summary>One analytics event as the plugin received it: its name and its parameters in order.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>
/// The phone's analytics plugin "com.tarvox.sdk.firebase.core.Analytics": events, the collection consent, the user
/// id and properties are recorded (tests and the tester read them; nothing leaves the machine); the app-instance
/// identifier is answered to the listener on the plugin's thread. Section "analytics": "appInstanceId" ("ready",
/// "late", "never"), "lateSeconds" and "instanceId".
/// </summary>
public static class AnalyticsStandin
{
    public const string SectionName = "analytics";
    public const string AnalyticsClass = "com.tarvox.sdk.firebase.core.Analytics";

    private static readonly StandinOutcome[] Allowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Never };
    private static readonly object Gate = new();
    private static readonly RecordRing<AnalyticsEvent> Logged = new();
    private static readonly Dictionary<string, string?> Properties = new(StringComparer.Ordinal);

    private sealed class Settings
    {
        public StandinOutcome AppInstanceId = StandinOutcome.Ready;
        public float LateSeconds = 2f;
        public string InstanceId = "";
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    static AnalyticsStandin() => Core.Runtime.WorldReset += ClearRecord;

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            AppInstanceId = section.Outcome("appInstanceId", d.AppInstanceId, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            InstanceId = section.Text("instanceId", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("app-instance:" + DeviceStandin.PackageName)))),
        };
        section.ReportUnknownKeys("appInstanceId", "lateSeconds", "instanceId");
        return s;
    }

    public static StandinOutcome AppInstanceIdOutcome { get => S.AppInstanceId; set => S.AppInstanceId = Allowed.Contains(value) ? value : throw new ArgumentException($"the analytics stand-in has no outcome {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }
    public static string InstanceId { get => S.InstanceId; set => S.InstanceId = value; }

    /// <summary>The events logged since the world was reset (the latest <see cref="StandinRecords.Limit"/>).</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (Gate) return Logged.ToArray(); }
    }

    /// <summary>The last collection consent the plugin received; none before the first.</summary>
    public static bool? Consent { get; private set; }

    public static string? UserId { get; private set; }

    public static IReadOnlyDictionary<string, string?> UserProperties
    {
        get { lock (Gate) return new Dictionary<string, string?>(Properties); }
    }

    private static void ClearRecord()
    {
        lock (Gate)
        {
            Logged.Clear();
            Properties.Clear();
        }
        Consent = null;
        UserId = null;
    }

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new AnalyticsClassStandin();
    }

    private sealed class AnalyticsClassStandin() : JavaClassStandin(AnalyticsClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "getInstance": return new Instance();
                case "logEvent":
                    var name = JavaArgs.Get<string>(args, 0, ClassName, method);
                    var parameters = args.Length > 1 ? JavaArgs.Get<BundleStandin>(args, 1, ClassName, method).Values.ToArray() : Array.Empty<KeyValuePair<string, object?>>();
                    lock (Gate) Logged.Add(new AnalyticsEvent(name, parameters));
                    return null;
                case "setConsent": Consent = JavaArgs.Get<bool>(args, 0, ClassName, method); return null;
                case "setUserId": UserId = JavaArgs.Get<string?>(args, 0, ClassName, method); return null;
                case "setUserProperty":
                    lock (Gate) Properties[JavaArgs.Get<string>(args, 0, ClassName, method)] = JavaArgs.Get<string?>(args, 1, ClassName, method);
                    return null;
                default: return base.CallStatic(method, args);
            }
        }
    }

    private sealed class Instance() : ListenerObjectStandin(AnalyticsClass)
    {
        protected override object? CallPlugin(string method, object?[] args)
        {
            if (method != "getAppInstanceId") return base.CallPlugin(method, args);
            string id = InstanceId;
            if (Listener is not { } listener) return null;
            if (AppInstanceIdOutcome == StandinOutcome.Ready) AndroidBridge.Answer(0f, () => listener.Invoke("AppInstanceIdReceived", id));
            else if (AppInstanceIdOutcome == StandinOutcome.Late) AndroidBridge.Answer(LateSeconds, () => listener.Invoke("AppInstanceIdReceived", id));
            return null;
        }
    }
}
