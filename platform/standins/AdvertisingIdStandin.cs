using System.Security.Cryptography;
using System.Text;

namespace Platform.Standins;

/// <summary>
/// The phone's advertising-identifier readers: "com.veltrim.gaid.GoogleAdvertisingId" (static
/// fetchAdvertisingIdInfo with a listener) and "com.veltrim.advertisements.NativeAdvertisements" (getInstance,
/// setHostProxyListener, determineAdvertisingInfo). Both answer their listener on the plugin's thread. Section
/// "advertisingId": "outcome" ("ready", "late", "failed", "never"), "lateSeconds", "limitAdTracking", "id" and
/// "error" (the error text of a failed read).
/// </summary>
public static class AdvertisingIdStandin
{
    public const string SectionName = "advertisingId";
    public const string GoogleAdvertisingIdClass = "com.veltrim.gaid.GoogleAdvertisingId";
    public const string NativeAdvertisementsClass = "com.veltrim.advertisements.NativeAdvertisements";

    private static readonly StandinOutcome[] Allowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Failed, StandinOutcome.Never };

    private sealed class Settings
    {
        public StandinOutcome Outcome = StandinOutcome.Ready;
        public float LateSeconds = 3f;
        public bool LimitAdTracking;
        public string Id = "", Error = "Advertising identifier is not available on this device";
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Outcome = section.Outcome("outcome", d.Outcome, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            LimitAdTracking = section.Bool("limitAdTracking", false),
            Id = section.Text("id", DeviceId()),
            Error = section.Text("error", d.Error),
        };
        section.ReportUnknownKeys("outcome", "lateSeconds", "limitAdTracking", "id", "error");
        return s;
    }

    public static StandinOutcome Outcome { get => S.Outcome; set => S.Outcome = Allowed.Contains(value) ? value : throw new ArgumentException($"the advertising-identifier stand-in has no outcome {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }
    public static bool LimitAdTracking { get => S.LimitAdTracking; set => S.LimitAdTracking = value; }
    public static string Id { get => S.Id; set => S.Id = value; }
    public static string Error { get => S.Error; set => S.Error = value; }

    // the same identifier for every start of one application, as a phone keeps it
    private static string DeviceId() => new Guid(MD5.HashData(Encoding.UTF8.GetBytes("advertising-id:" + DeviceStandin.PackageName))).ToString();

    /// <summary>Answers a listener as the outcome says: (limit flag, identifier, error text) in the listener's own order.</summary>
    private static void AnswerListener(Action<bool, string, string> answer)
    {
        var s = S;
        bool limit = s.LimitAdTracking;
        string id = s.Outcome == StandinOutcome.Failed ? "" : s.Id;
        string error = s.Outcome == StandinOutcome.Failed ? s.Error : "";
        switch (s.Outcome)
        {
            case StandinOutcome.Ready or StandinOutcome.Failed: AndroidBridge.Answer(0f, () => answer(limit, id, error)); break;
            case StandinOutcome.Late: AndroidBridge.Answer(s.LateSeconds, () => answer(limit, id, error)); break;
        }
    }

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new GoogleAdvertisingId();
        yield return new NativeAdvertisements();
    }

    private sealed class GoogleAdvertisingId() : JavaClassStandin(GoogleAdvertisingIdClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            if (method != "fetchAdvertisingIdInfo") return base.CallStatic(method, args);
            var listener = JavaArgs.Get<AndroidJavaProxy>(args, 0, ClassName, method);
            AnswerListener((limit, id, error) => listener.Invoke("AdvertisingIdInfoReceived", limit, id, error));
            return null;
        }
    }

    private sealed class NativeAdvertisements() : JavaClassStandin(NativeAdvertisementsClass)
    {
        public override object? CallStatic(string method, object?[] args) =>
            method == "getInstance" ? new Instance() : base.CallStatic(method, args);

        private sealed class Instance() : ListenerObjectStandin(NativeAdvertisementsClass)
        {
            protected override object? CallPlugin(string method, object?[] args)
            {
                if (method != "determineAdvertisingInfo") return base.CallPlugin(method, args);
                if (Listener is { } listener)
                    AnswerListener((limit, id, error) => listener.Invoke("onAdvertisingIdentifierStatusReceived", id, error, limit));
                return null;
            }
        }
    }
}
