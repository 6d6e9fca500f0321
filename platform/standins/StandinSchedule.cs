using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// Answers of the outside services' stand-ins that arrive on the main thread: each runs at the start of the first
/// frame whose real time has reached its due time (0 s: the next frame). The world's reset drops them.
/// </summary>
internal static class StandinSchedule
{
    private static readonly object Gate = new();
    private static readonly List<(double due, long order, Action answer)> Pending = new();
    private static long _order;

    static StandinSchedule() => Runtime.WorldReset += () =>
    {
        lock (Gate) Pending.Clear();
    };

    public static void Later(float delaySeconds, Action answer)
    {
        lock (Gate) Pending.Add((Time.RealtimeSinceStartupPrecise + Math.Max(0f, delaySeconds), _order++, answer));
        Runtime.GetOrAddModule<ScheduleModule>();
    }

    private static void Pump()
    {
        List<Action> due;
        lock (Gate)
        {
            // most frames nothing is due: they look without allocating
            double now = Time.RealtimeSinceStartupPrecise;
            if (!AnyDue(now)) return;
            due = TakeDue(now);
        }
        foreach (var answer in due)
        {
            try { answer(); }
            catch (Exception e) { EngineLog.Exception(e, "a stand-in's answer failed"); }
        }
    }

    private static List<Action> TakeDue(double now)
    {
        var due = Pending.Where(p => p.due <= now).OrderBy(p => p.due).ThenBy(p => p.order).Select(p => p.answer).ToList();
        Pending.RemoveAll(p => p.due <= now);
        return due;
    }

    private static bool AnyDue(double now)
    {
        foreach (var p in Pending)
            if (p.due <= now) return true;
        return false;
    }

    private sealed class ScheduleModule : IEngineModule
    {
        public int Order => -99;
        public void BeforeUpdate() => Pump();
    }
}
