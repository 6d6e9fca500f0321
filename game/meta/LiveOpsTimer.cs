using System.Collections;
using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace Game.Meta;

/// <summary>
/// The cooldown of the live-ops mode after every mission of a variant is done: the wall-clock second it began, stored
/// under "LiveOpsTimer" (-2 never started, -1 none running), a wait that grows with the variants completed, and a
/// countdown outside runs that tells the play menu each second and when the mode opens again. The latest wall-clock
/// second seen is kept too: a clock set back before it (or before the start) starts the wait again from now, so
/// turning the clock back never opens the mode early.
/// </summary>
public sealed class LiveOpsTimer : SceneSingleton<LiveOpsTimer>
{
    private const string TimeStartKey = "LiveOpsTimer";
    private const string LastSeenKey = "LiveOpsTimerSeen";
    private const string TimerRoutine = "TimerRoutine";

    public int[] _timeIntervalForNextLiveOps = { 300, 900, 1800, 3600, 10800, 21600 };
    public int[] _timeIntervalForNextLiveOps2D = { 300, 900, 1800 };

    /// <summary>The cooldown is over or was lifted.</summary>
    public static event Action? UnlockedLiveOpsEvent;
    /// <summary>Seconds left, once a second.</summary>
    public static event Action<int>? UnlockedLiveOpsTimeUpdateEvent;
    /// <summary>Seconds left as a time text, once a second.</summary>
    public static event Action<string>? UnlockedLiveOpsTimeStringUpdateEvent;

    static LiveOpsTimer() => Runtime.WorldReset += () =>
    {
        instance = null;
        UnlockedLiveOpsEvent = null;
        UnlockedLiveOpsTimeUpdateEvent = null;
        UnlockedLiveOpsTimeStringUpdateEvent = null;
    };

    public int TimeStart
    {
        get => StoredSettings.GetInt(TimeStartKey, -2);
        set => StoredSettings.SetInt(TimeStartKey, value);
    }

    /// <summary>
    /// The wall clock for the cooldown. A clock behind the latest second seen, or behind a running cooldown's start,
    /// was set back: the running wait starts again from now.
    /// </summary>
    public int Now
    {
        get
        {
            int now = TimeUtils.GetNowSeconds();
            int seen = StoredSettings.GetInt(LastSeenKey, int.MinValue);
            int start = TimeStart;
            if (start > 0 && (now < seen || now < start))
            {
                EngineLog.Warning("LiveOpsTimer: the clock went back; the live-ops wait starts again");
                TimeStart = now;
            }
            if (now != seen) StoredSettings.SetInt(LastSeenKey, now);
            return now;
        }
    }

    /// <summary>The wait of the current cooldown: longer with each variant completed, up to the table's last entry.</summary>
    public int TimeIntervalForNextLiveOps
    {
        get
        {
            var table = LiveOpsManager.ItsLiveOpsType(LiveOpsManager.LiveOpsEnumType.Slingshot2D) ? _timeIntervalForNextLiveOps2D : _timeIntervalForNextLiveOps;
            if (table.Length == 0) return 0;
            int completed = LiveOpsManager.Instance?.variantIndex ?? StoredSettings.GetInt(LiveOpsManager.VariantIndexKey, 0);
            int value = table[Math.Clamp(completed - 1, 0, table.Length - 1)];
            return DebugController.IsDebugEnabled ? value / 60 : value;
        }
    }

    public int TimeToUnlock
    {
        get
        {
            int now = Now;
            return TimeIntervalForNextLiveOps + TimeStart - now;
        }
    }

    public string TimeToUnlockString => TimeUtils.GetTimeString(TimeToUnlock);

    /// <summary>Open when never started, or when the wait since the start has passed (so -1 reads as open too).</summary>
    public bool LiveOpsUnlocked
    {
        get
        {
            int now = Now;
            int start = TimeStart;
            return start == -2 || (long)now - start >= TimeIntervalForNextLiveOps;
        }
    }

    public bool IsCountingDown => TimeStart > 0;

    protected override void Start() => StartTimer();

    /// <summary>Stores now as the start of the cooldown; with <paramref name="startTimer"/> the countdown starts at once.</summary>
    public void SetUpLiveOpsTimer(bool startTimer)
    {
        int now = TimeUtils.GetNowSeconds();
        StoredSettings.SetInt(LastSeenKey, now);
        TimeStart = now;
        if (startTimer) StartTimer();
    }

    public void StartTimer()
    {
        StopRoutine(TimerRoutine);
        StartRoutine(TimerCor(), TimerRoutine);
    }

    public void CancelLiveOpsTimer()
    {
        StopRoutine(TimerRoutine);
        TimeStart = -1;
    }

    private IEnumerator TimerCor()
    {
        if (!IsCountingDown) yield break;
        _ = Now; // a clock set back is caught before the start is read
        int start = TimeStart, interval = TimeIntervalForNextLiveOps;
        while (true)
        {
            if (GameManager.inGameplay) yield break;
            int now = Now;
            if (TimeStart != start) start = TimeStart; // the clock went back: the wait restarted
            int left = interval + start - now;
            UnlockedLiveOpsTimeUpdateEvent?.Invoke(left);
            UnlockedLiveOpsTimeStringUpdateEvent?.Invoke(TimeUtils.GetTimeString(left));
            yield return Wait.RealSeconds(1f);
            if (left > 0) continue;
            TimeStart = -1;
            if (!GameManager.inGameplay) UnlockedLiveOpsEvent?.Invoke();
            yield break;
        }
    }

    /// <summary>Enters live-ops mode.</summary>
    public void EnableLiveOps() => GameManager.Instance?.ButtonLiveOps();

    /// <summary>A watched video lifts the cooldown and enters live-ops mode.</summary>
    public void UnlockLiveOpsForVideo()
    {
        CancelLiveOpsTimer();
        UnlockedLiveOpsEvent?.Invoke();
        EnableLiveOps();
    }
}
