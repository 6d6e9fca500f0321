namespace Platform.Standins;

/// <summary>
/// The phone's push-messaging plugin "com.tarvox.plugins.firebase.messaging.TarvoxFirebaseMessagingService": the
/// static field RECEIVER_OBJECT names the receiver object; fetchToken answers it with OnTokenFetchSucceeded or
/// OnTokenFetchFailed; messages arrive as OnMessageReceived with their JSON; clearNotifications and
/// manualRegisterNotification are recorded. It also holds the extras of the intent that opened the application.
/// Section "messaging": "token" ("ready", "late", "failed", "never"), "lateSeconds", "tokenValue", "messages" (a
/// list of message JSON objects that arrive once the token was answered) and "intentExtras" (an object of texts;
/// none by default).
/// </summary>
public static class MessagingStandin
{
    public const string SectionName = "messaging";
    public const string MessagingClass = "com.tarvox.plugins.firebase.messaging.TarvoxFirebaseMessagingService";
    public const string ReceiverObjectName = "TarvoxFirebaseMessagingReceiver";

    private static readonly StandinOutcome[] Allowed = { StandinOutcome.Ready, StandinOutcome.Late, StandinOutcome.Failed, StandinOutcome.Never };

    private sealed class Settings
    {
        public StandinOutcome Token = StandinOutcome.Ready;
        public float LateSeconds = 2f;
        public string TokenValue = "desktop-push-token-0000000000000000";
        public List<string> Messages = new();
        public Dictionary<string, string>? IntentExtras;
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);

    private static Settings S => Options.Value;

    private static Settings Load(StandinSection section)
    {
        var d = new Settings();
        var s = new Settings
        {
            Token = section.Outcome("token", d.Token, Allowed),
            LateSeconds = section.Seconds("lateSeconds", d.LateSeconds),
            TokenValue = section.Text("tokenValue", d.TokenValue),
            Messages = section.TextList("messages")?.ToList() ?? new List<string>(),
        };
        if (section.TextMap("intentExtras") is { } extras) s.IntentExtras = new Dictionary<string, string>(extras, StringComparer.Ordinal);
        section.ReportUnknownKeys("token", "lateSeconds", "tokenValue", "messages", "intentExtras");
        return s;
    }

    public static StandinOutcome TokenOutcome { get => S.Token; set => S.Token = Allowed.Contains(value) ? value : throw new ArgumentException($"the messaging stand-in has no outcome {value}"); }
    public static float LateSeconds { get => S.LateSeconds; set => S.LateSeconds = value; }
    public static string TokenValue { get => S.TokenValue; set => S.TokenValue = value; }

    /// <summary>Message JSON texts that arrive once the token was answered.</summary>
    public static List<string> Messages => S.Messages;

    /// <summary>The extras of the intent that opened the application; none when it was opened plainly.</summary>
    public static Dictionary<string, string>? IntentExtras { get => S.IntentExtras; set => S.IntentExtras = value; }

    /// <summary>A push message arriving now (its JSON reaches the receiver object in the next frame).</summary>
    public static void Receive(string messageJson) => AndroidBridge.SendMessage(ReceiverObjectName, "OnMessageReceived", messageJson);

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new MessagingClassStandin();
    }

    private sealed class MessagingClassStandin() : JavaClassStandin(MessagingClass)
    {
        public override object? GetStatic(string field) => field == "RECEIVER_OBJECT" ? ReceiverObjectName : base.GetStatic(field);

        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "fetchToken":
                    var s = S;
                    var messages = s.Messages.ToArray();
                    void Send()
                    {
                        if (s.Token == StandinOutcome.Failed)
                        {
                            AndroidBridge.SendMessage(ReceiverObjectName, "OnTokenFetchFailed", "SERVICE_NOT_AVAILABLE");
                            return;
                        }
                        AndroidBridge.SendMessage(ReceiverObjectName, "OnTokenFetchSucceeded", s.TokenValue);
                        foreach (var m in messages) Receive(m);
                    }
                    if (s.Token is StandinOutcome.Ready or StandinOutcome.Failed) Send();
                    else if (s.Token == StandinOutcome.Late) AndroidBridge.Answer(s.LateSeconds, Send);
                    return null;
                case "clearNotifications" or "manualRegisterNotification": return null;
                default: return base.CallStatic(method, args);
            }
        }
    }
}
