namespace Platform.Standins;

/// <summary>
/// The phone's crash-report plugin "com.tarvox.sdk.firebase.FCrashlytics": custom keys, messages, the user id,
/// exceptions and the collection switch are kept (tests and the tester read them; nothing leaves the machine).
/// Its section "crashReports" has no keys.
/// </summary>
public static class CrashReportsStandin
{
    public const string SectionName = "crashReports";
    public const string CrashlyticsClass = "com.tarvox.sdk.firebase.FCrashlytics";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object?> Keys = new(StringComparer.Ordinal);
    private static readonly RecordRing<string> LoggedMessages = new();
    private static readonly RecordRing<object?> LoggedExceptions = new();

    static CrashReportsStandin() => Core.Runtime.WorldReset += () =>
    {
        lock (Gate)
        {
            Keys.Clear();
            LoggedMessages.Clear();
            LoggedExceptions.Clear();
        }
        CollectionEnabled = null;
        UserId = null;
    };

    public static IReadOnlyDictionary<string, object?> CustomKeys { get { lock (Gate) return new Dictionary<string, object?>(Keys); } }
    public static IReadOnlyList<string> Messages { get { lock (Gate) return LoggedMessages.ToArray(); } }
    public static IReadOnlyList<object?> Exceptions { get { lock (Gate) return LoggedExceptions.ToArray(); } }
    public static bool? CollectionEnabled { get; private set; }
    public static string? UserId { get; private set; }

    internal static IEnumerable<JavaClassStandin> Classes()
    {
        yield return new CrashlyticsClassStandin();
    }

    private sealed class CrashlyticsClassStandin() : JavaClassStandin(CrashlyticsClass)
    {
        public override object? CallStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "setCustomKey":
                    lock (Gate) Keys[JavaArgs.Get<string>(args, 0, ClassName, method)] = args.Length > 1 ? args[1] : null;
                    return null;
                case "logMessage":
                    lock (Gate) LoggedMessages.Add(JavaArgs.Get<string?>(args, 0, ClassName, method) ?? "");
                    return null;
                case "setUserId": UserId = JavaArgs.Get<string?>(args, 0, ClassName, method); return null;
                case "logException":
                    lock (Gate) LoggedExceptions.Add(args.Length > 0 ? args[0] : null);
                    return null;
                case "setCrashlyticsCollectionEnabled": CollectionEnabled = JavaArgs.Get<bool>(args, 0, ClassName, method); return null;
                default: return base.CallStatic(method, args);
            }
        }
    }
}
