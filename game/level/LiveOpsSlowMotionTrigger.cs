using Game.Meta;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The slow motion of a live-ops mission's target; the mission's win ends it gently and for good.</summary>
public sealed class LiveOpsSlowMotionTrigger : SlowMotionTriggerBase
{
    private LiveOpsManager? subscribed;

    protected override bool FinishReached => LiveOpsManager.Instance is { win: true };

    protected override void Start()
    {
        slowMoEnabled = false;
        subscribed = LiveOpsManager.Instance;
        if (subscribed is not null) subscribed.LevelWin += HandleLevelWin;
    }

    protected override void OnDestroy()
    {
        if (subscribed is { IsDestroyed: false }) subscribed.LevelWin -= HandleLevelWin;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!FinishReached && LevelContact.Vehicle(other) is not null) DisableSlowMotion();
    }

    /// <summary>The mission was won.</summary>
    public void HandleLevelWin() => DisableSlowMotion();
}
