using Platform.Core;

namespace Platform.Standins;

/// <summary>One call through the Android bridge: the class (or the object's class), the member and the arguments.</summary>
public sealed record BridgeCall(string ClassName, string Member, IReadOnlyList<object?> Args);

/// <summary>
/// The desktop side of the phone's Android bridge. Java classes are found by fully qualified name among the
/// stand-ins registered here; a class, method or field the phone would not have raises
/// <see cref="AndroidJavaException"/>. Every call is recorded. Plugins answer their listeners on a thread of their
/// own (<see cref="Answer"/>), and send messages to receiver objects by name, which arrive on the main thread at the
/// start of the next frame (<see cref="SendMessage"/>).
/// </summary>
public static class AndroidBridge
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassStandin> Classes = new(StringComparer.Ordinal);
    private static readonly RecordRing<BridgeCall> CallLog = new();
    private static readonly List<(double due, Action onPluginThread)> Answers = new();
    private static readonly List<(string obj, string method, string message)> Messages = new();
    private static bool _pumping;
    /// <summary>Answers and messages waiting, as last counted under the lock: most frames have none and need not take it.</summary>
    private static volatile int _waiting;

    /// <summary>How long the main thread waits for one plugin answer before it goes on without it.</summary>
    public static TimeSpan PluginAnswerLimit { get; set; } = TimeSpan.FromSeconds(5);

    static AndroidBridge()
    {
        Runtime.WorldReset += Reset;
        RegisterBuiltIns();
    }

    /// <summary>Makes a class stand-in findable by its name (a later one with the same name replaces it).</summary>
    public static void Register(JavaClassStandin standin)
    {
        lock (Gate) Classes[standin.ClassName] = standin;
    }

    public static bool HasClass(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    internal static JavaClassStandin FindClass(string className)
    {
        JavaClassStandin? found;
        lock (Gate) Classes.TryGetValue(className, out found);
        EnsureModule();
        return found ?? throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    /// <summary>The calls made through the bridge since the world was reset, in order (the latest <see cref="StandinRecords.Limit"/>).</summary>
    public static IReadOnlyList<BridgeCall> Calls
    {
        get { lock (Gate) return CallLog.ToArray(); }
    }

    /// <summary>The calls of one member of one class.</summary>
    public static IReadOnlyList<BridgeCall> CallsOf(string className, string member)
    {
        lock (Gate) return CallLog.Where(c => c.ClassName == className && c.Member == member);
    }

    internal static void Record(string className, string member, object?[] args)
    {
        lock (Gate) CallLog.Add(new BridgeCall(className, member, (object?[])args.Clone()));
    }

    /// <summary>The application's current activity (the intent that opened it, its package name).</summary>
    public static AndroidJavaObject CurrentActivity => new(DeviceStandin.Activity);

    /// <summary>
    /// Runs a plugin's answer on a thread of its own after <paramref name="delaySeconds"/> of the frame loop's real
    /// time (0: at the start of the next frame). The main thread waits for that thread, up to
    /// <see cref="PluginAnswerLimit"/>, so runs stay the same from one to the next.
    /// </summary>
    public static void Answer(float delaySeconds, Action onPluginThread)
    {
        EnsureModule();
        lock (Gate)
        {
            Answers.Add((Time.RealtimeSinceStartupPrecise + Math.Max(0f, delaySeconds), onPluginThread));
            _waiting = Answers.Count + Messages.Count;
        }
    }

    /// <summary>A message of native code to the scene object of that name; it arrives on the main thread at the start of the next frame.</summary>
    public static void SendMessage(string objectName, string method, string message)
    {
        lock (Gate)
        {
            Messages.Add((objectName, method, message));
            _waiting = Answers.Count + Messages.Count;
        }
        if (!_pumping) EnsureModule();
    }

    private static void EnsureModule()
    {
        if (!_pumping) Runtime.GetOrAddModule<BridgeModule>();
    }

    /// <summary>Runs the answers that are due and delivers the waiting messages.</summary>
    private static void Pump()
    {
        if (_waiting == 0) return;
        _pumping = true;
        try
        {
            // most frames nothing is due and no message waits: they look without allocating
            var due = DueAnswers();
            if (due is not null)
                foreach (var answer in due) RunOnPluginThread(answer);
            List<(string obj, string method, string message)>? messages = null;
            lock (Gate)
            {
                if (Messages.Count > 0)
                {
                    messages = Messages.ToList();
                    Messages.Clear();
                    _waiting = Answers.Count;
                }
            }
            if (messages is not null)
                foreach (var (obj, method, message) in messages) Deliver(obj, method, message);
        }
        finally { _pumping = false; }
    }

    /// <summary>The answers due now, taken off the list in their order; null when none is.</summary>
    private static List<Action>? DueAnswers()
    {
        lock (Gate)
        {
            double now = Time.RealtimeSinceStartupPrecise;
            foreach (var a in Answers)
                if (a.due <= now) return TakeAnswers(now);
            return null;
        }
    }

    private static List<Action> TakeAnswers(double now)
    {
        var due = Answers.Where(a => a.due <= now).Select(a => a.onPluginThread).ToList();
        Answers.RemoveAll(a => a.due <= now);
        _waiting = Answers.Count + Messages.Count;
        return due;
    }

    private static void RunOnPluginThread(Action answer)
    {
        var thread = new Thread(() =>
        {
            try { answer(); }
            catch (Exception e) { EngineLog.Exception(e, "AndroidBridge: a plugin answer failed on its thread"); }
        }) { IsBackground = true, Name = "android-plugin" };
        thread.Start();
        if (!thread.Join(PluginAnswerLimit)) EngineLog.Warning("AndroidBridge: a plugin answer is still running; the frame goes on without waiting for it");
    }

    private static void Deliver(string objectName, string method, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"AndroidBridge: SendMessage: object {objectName} not found!");
            return;
        }
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            var m = component.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                null, new[] { typeof(string) }, null);
            if (m is null) continue;
            received = true;
            try { m.Invoke(component, new object?[] { message }); }
            catch (System.Reflection.TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"AndroidBridge: {objectName}.{method}"); }
        }
        if (!received) EngineLog.Warning($"AndroidBridge: SendMessage {method} has no receiver on {objectName}!");
    }

    private static void RegisterBuiltIns()
    {
        foreach (var standin in DeviceStandin.Classes()) Register(standin);
        foreach (var standin in AdvertisingIdStandin.Classes()) Register(standin);
        foreach (var standin in AnalyticsStandin.Classes()) Register(standin);
        foreach (var standin in RemoteConfigStandin.Classes()) Register(standin);
        foreach (var standin in MessagingStandin.Classes()) Register(standin);
        foreach (var standin in CrashReportsStandin.Classes()) Register(standin);
        foreach (var standin in WebViewAdStandin.Classes()) Register(standin);
        foreach (var standin in PrivacyPopupStandin.Classes()) Register(standin);
        foreach (var standin in MediationStandin.Classes()) Register(standin);
    }

    /// <summary>A new world: no calls, answers or messages, and the built-in classes only.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            CallLog.Clear();
            Answers.Clear();
            Messages.Clear();
            _waiting = 0;
            Classes.Clear();
        }
        RegisterBuiltIns();
    }

    private sealed class BridgeModule : IEngineModule
    {
        public int Order => -100;
        public void BeforeUpdate() => Pump();
    }
}
