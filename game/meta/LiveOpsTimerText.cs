using Game.Ads;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The play menu's live-ops entry: while the cooldown runs it shows the time left and a button that lifts it with a
/// rewarded video; once open, the button that enters the mode.
/// </summary>
public sealed class LiveOpsTimerText : Component
{
    public Text? timerText;
    public SceneObject?[] timerContent = Array.Empty<SceneObject?>();
    public SceneObject?[] normalContent = Array.Empty<SceneObject?>();

    private bool _subscribed;

    protected override void Wake()
    {
        var timer = LiveOpsTimer.Instance;
        if (timer is null || timer.LiveOpsUnlocked)
        {
            UnlockLiveOps();
            return;
        }
        LockLiveOps(timer.TimeToUnlockString);
        LiveOpsTimer.UnlockedLiveOpsTimeStringUpdateEvent += UpdateTime;
        LiveOpsTimer.UnlockedLiveOpsEvent += UnlockLiveOps;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        LiveOpsTimer.UnlockedLiveOpsTimeStringUpdateEvent -= UpdateTime;
        LiveOpsTimer.UnlockedLiveOpsEvent -= UnlockLiveOps;
        _subscribed = false;
    }

    public void EnableLiveOps() => LiveOpsTimer.Instance?.EnableLiveOps();

    public void TryUnlockForVideo() => QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.live_ops_unlocked);

    public void UnlockLiveOps()
    {
        foreach (var o in timerContent) o?.SetActive(false);
        foreach (var o in normalContent) o?.SetActive(true);
    }

    public void LockLiveOps(string timeString)
    {
        foreach (var o in timerContent) o?.SetActive(true);
        foreach (var o in normalContent) o?.SetActive(false);
        if (timerText is not null) timerText.Value = timeString;
    }

    public void UpdateTime(string timeString)
    {
        if (timerText is not null) timerText.Value = timeString;
    }
}
