using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace Game.Meta;

/// <summary>
/// The cooldown of the live-ops mode after every mission of a variant is done, as far as the missions start it: the
/// wall-clock second it began, stored under "LiveOpsTimer" (-2 never started, -1 none running). The countdown and its
/// events come with the live-ops entry widget.
/// </summary>
public sealed class LiveOpsTimer : SceneSingleton<LiveOpsTimer>
{
    private const string TimeStartKey = "LiveOpsTimer";

    static LiveOpsTimer() => Runtime.WorldReset += () => instance = null;

    public int TimeStart
    {
        get => StoredSettings.GetInt(TimeStartKey, -2);
        set => StoredSettings.SetInt(TimeStartKey, value);
    }

    /// <summary>A watched video lifts the cooldown and enters live-ops mode.</summary>
    public void UnlockLiveOpsForVideo()
    {
        TimeStart = -1;
        GameManager.Instance?.ButtonLiveOps();
    }

    /// <summary>Stores now as the start of the cooldown; its countdown starts with the next scene.</summary>
    public void SetUpLiveOpsTimer(bool startTimer)
    {
        TimeStart = TimeUtils.GetNowSeconds();
        if (startTimer) EngineLog.Error("LiveOpsTimer: the countdown starts with the next scene; it cannot be started at once");
    }
}
