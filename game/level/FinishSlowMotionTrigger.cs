using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>The slow motion in front of the finish target; the target's hit ends it gently and for good.</summary>
public sealed class FinishSlowMotionTrigger : SlowMotionTriggerBase
{
    [NonSerialized] public bool finishedLevel;

    protected override bool FinishReached => finishedLevel;

    protected override void Start()
    {
        finishedLevel = false;
        slowMoEnabled = false;
        FinishTarget.OnFinishTriggerEvent += OnFinishTrigger;
    }

    protected override void OnDestroy() => FinishTarget.OnFinishTriggerEvent -= OnFinishTrigger;

    protected override void OnTriggerExit(Collider other)
    {
        if (slowMoEnabled && LevelContact.Vehicle(other) is not null) DisableSlowMotion();
    }

    /// <summary>The finish target was hit.</summary>
    public void OnFinishTrigger()
    {
        finishedLevel = true;
        DisableSlowMotion();
    }
}
