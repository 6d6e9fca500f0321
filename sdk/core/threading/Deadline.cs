using Platform.Core;
using Sdk.Core.Logging;

namespace Sdk.Core.Threading;

/// <summary>
/// A time limit on an answer from outside (a device plugin, a remote service): once the given span of real time has
/// passed in the frame loop, its callback runs on the main thread unless it was cancelled first. Deadlines are
/// watched by one persistent object of their own, so they also run during start-up, before the frame host does;
/// while no frame host runs, that object also drains the main-thread queue, so answers that arrive during start-up
/// are not stranded.
/// </summary>
public sealed class Deadline
{
    public const string ObjectName = "SdkDeadlines";

    private static readonly List<Deadline> Pending = new();
    private static SceneObject? _host;

    private readonly double due;
    private Action? onExpired;

    static Deadline() => Runtime.WorldReset += () =>
    {
        Pending.Clear();
        _host = null;
    };

    private Deadline(double due, Action? onExpired)
    {
        this.due = due;
        this.onExpired = onExpired;
    }

    public bool IsPending => onExpired is not null;

    /// <summary>Starts a deadline on the main thread; a span that is not a positive number means no limit.</summary>
    public static Deadline Start(float seconds, Action onExpired)
    {
        if (_host is not { IsDestroyed: false })
        {
            _host = new SceneObject(ObjectName);
            _host.AddComponent<Watcher>();
            SceneObject.KeepAcrossLoads(_host);
        }
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return new Deadline(double.MaxValue, null);
        var d = new Deadline(Time.RealtimeSinceStartupPrecise + seconds, onExpired);
        Pending.Add(d);
        return d;
    }

    /// <summary>The answer came in time: the callback will not run.</summary>
    public void Cancel()
    {
        onExpired = null;
        Pending.Remove(this);
    }

    private static bool AnyDue(double now)
    {
        foreach (var d in Pending)
            if (d.due <= now) return true;
        return false;
    }

    private static Deadline[] Expired(double now) => Pending.Where(p => p.due <= now).ToArray();

    private sealed class Watcher : Component
    {
        protected override void Update()
        {
            if (Core.FrameHost is not { IsInitialized: true }) ThreadUtility.InvokeAwaitingCallbacks();
            double now = Time.RealtimeSinceStartupPrecise;
            // most frames nothing is due: they look without allocating
            if (!AnyDue(now)) return;
            foreach (var d in Expired(now))
            {
                var callback = d.onExpired;
                d.Cancel();
                try { callback?.Invoke(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Error("A deadline's callback failed:\n" + e); }
            }
        }
    }
}
