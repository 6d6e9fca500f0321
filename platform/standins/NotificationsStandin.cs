using System.Diagnostics;
using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// The phone's notification service as the game uses it: channels, notifications scheduled for a wall-clock time,
/// and cancelling all scheduled and all displayed ones. Everything is recorded. A scheduled notification whose time
/// comes while the game runs (its window minimised, say) is displayed: on the desktop through "notify-send" when that
/// program is on the PATH (nothing happens without it). Section "notifications": "desktop" (true; false: recorded
/// only, never shown on the desktop).
/// </summary>
public static class NotificationsStandin
{
    public const string SectionName = "notifications";

    /// <summary>A notification as it was sent.</summary>
    public sealed record Notification(int Id, string ChannelId, string Title, string Text, string SmallIcon, DateTime FireTimeUtc);

    /// <summary>A channel as it was registered.</summary>
    public sealed record Channel(string Id, string Name, int Importance, string Description);

    private sealed class Settings
    {
        public bool Desktop = true;
    }

    private static readonly SectionSettings<Settings> Options = new(SectionName, Load);
    private static readonly object Gate = new();
    private static readonly List<Channel> ChannelList = new();
    private static readonly RecordRing<Notification> SentLog = new();
    private static readonly Dictionary<int, (Notification notification, Timer? timer)> Pending = new();
    private static readonly List<Notification> Displayed = new();
    private static int _nextId;

    static NotificationsStandin() => Runtime.WorldReset += Reset;

    private static Settings Load(StandinSection section)
    {
        var s = new Settings { Desktop = section.Bool("desktop", true) };
        section.ReportUnknownKeys("desktop");
        return s;
    }

    private static void Reset()
    {
        lock (Gate)
        {
            foreach (var (_, timer) in Pending.Values) timer?.Dispose();
            Pending.Clear();
            ChannelList.Clear();
            SentLog.Clear();
            Displayed.Clear();
            CancelCount = 0;
            _nextId = 0;
            Shower = null;
        }
    }

    /// <summary>Whether notifications that come due are shown on the desktop.</summary>
    public static bool Desktop { get => Options.Value.Desktop; set => Options.Value.Desktop = value; }

    /// <summary>Replaces the desktop's display of a notification that came due (tests); null uses notify-send.</summary>
    public static Action<Notification>? Shower { get; set; }

    public static IReadOnlyList<Channel> Channels { get { lock (Gate) return ChannelList.ToArray(); } }

    /// <summary>Every notification sent since the world was reset, in order.</summary>
    public static IReadOnlyList<Notification> Sent { get { lock (Gate) return SentLog.ToArray(); } }

    /// <summary>The notifications scheduled and neither displayed nor cancelled, by fire time.</summary>
    public static IReadOnlyList<Notification> Scheduled
    {
        get { lock (Gate) return Pending.Values.Select(p => p.notification).OrderBy(n => n.FireTimeUtc).ThenBy(n => n.Id).ToArray(); }
    }

    /// <summary>The notifications that came due and are displayed.</summary>
    public static IReadOnlyList<Notification> Shown { get { lock (Gate) return Displayed.ToArray(); } }

    /// <summary>Calls that cancelled all scheduled notifications.</summary>
    public static int CancelCount { get; private set; }

    public static void RegisterNotificationChannel(string id, string name, int importance, string description)
    {
        lock (Gate)
        {
            ChannelList.RemoveAll(c => c.Id == id);
            ChannelList.Add(new Channel(id, name, importance, description));
        }
    }

    /// <summary>Schedules a notification on a channel for its fire time; answers its id.</summary>
    public static int SendNotification(string channelId, string title, string text, string smallIcon, DateTime fireTimeUtc)
    {
        lock (Gate)
        {
            var n = new Notification(++_nextId, channelId, title, text, smallIcon, fireTimeUtc.ToUniversalTime());
            SentLog.Add(n);
            var due = n.FireTimeUtc - Clock.UtcNow;
            // a wait beyond what a timer holds (years) never comes in this process
            Timer? timer = due < TimeSpan.FromDays(40) ? new Timer(_ => Fire(n.Id), null, due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan) : null;
            Pending[n.Id] = (n, timer);
            return n.Id;
        }
    }

    public static void CancelAllScheduledNotifications()
    {
        lock (Gate)
        {
            foreach (var (_, timer) in Pending.Values) timer?.Dispose();
            Pending.Clear();
            CancelCount++;
        }
    }

    public static void CancelAllDisplayedNotifications()
    {
        lock (Gate) Displayed.Clear();
    }

    private static void Fire(int id)
    {
        Notification n;
        lock (Gate)
        {
            if (!Pending.Remove(id, out var entry)) return;
            entry.timer?.Dispose();
            n = entry.notification;
            Displayed.Add(n);
        }
        if (!Desktop) return;
        try { (Shower ?? ShowOnDesktop)(n); }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Warning("notifications: the desktop did not show a notification: " + e.Message); }
    }

    private static void ShowOnDesktop(Notification n)
    {
        if (FindOnPath("notify-send") is not { } program) return;
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("--app-name=" + Application.ProductName);
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(n.Title);
        if (n.Text.Length > 0) info.ArgumentList.Add(n.Text);
        using var p = Process.Start(info);
    }

    /// <summary>The full path of a program found in the PATH's folders; null when there is none.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var full = Path.Combine(dir, program);
                if (File.Exists(full)) return full;
            }
            catch (ArgumentException) { }
        }
        return null;
    }
}
