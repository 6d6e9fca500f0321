using System.Collections;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>
/// A volume in front of the finish that slows time sharply while the vehicle is in it, so the player sees the impact:
/// down to 0.2 at 80 a real second, back to 1 at 4 a real second, or gently at 1 a real second once the finish is reached.
/// </summary>
public abstract class SlowMotionTriggerBase : Component
{
    public const float SlowTimeScale = 0.2f;
    private const float SlowDownRate = 80f, RecoveryRate = 4f, FinishedRecoveryRate = 1f;
    private const string SlowDownName = "EnableSloMoCor", RecoveryName = "DisableSloMoCor";

    [NonSerialized] public bool slowMoEnabled;

    /// <summary>The finish was reached: no more slow motion in this scene, and a gentle recovery.</summary>
    protected abstract bool FinishReached { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is not null) EnableSlowMotion();
    }

    public void EnableSlowMotion()
    {
        if (slowMoEnabled || FinishReached) return;
        slowMoEnabled = true;
        CameraMove.Instance?.SetState(CameraMove.State.closeToTarget);
        StopRoutines();
        StartRoutine(EnableSloMoCor(), SlowDownName);
    }

    public void DisableSlowMotion()
    {
        if (!slowMoEnabled) return;
        slowMoEnabled = false;
        CameraMove.Instance?.SetState(CameraMove.State.landing);
        StopRoutines();
        StartRoutine(DisableSloMoCor(), RecoveryName);
    }

    private void StopRoutines()
    {
        StopRoutine(SlowDownName);
        StopRoutine(RecoveryName);
    }

    /// <summary>Real time: the time scale falls to the slow value.</summary>
    public IEnumerator EnableSloMoCor()
    {
        float scale = Time.TimeScale;
        yield return null;
        while (true)
        {
            scale = Mathf.Clamp(scale - Time.UnscaledDeltaTime * SlowDownRate, SlowTimeScale, 1f);
            Time.TimeScale = scale;
            if (scale <= SlowTimeScale)
            {
                Time.TimeScale = SlowTimeScale;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Real time: the time scale climbs back to 1.</summary>
    public IEnumerator DisableSloMoCor()
    {
        float scale = Time.TimeScale;
        float rate = FinishReached ? FinishedRecoveryRate : RecoveryRate;
        while (true)
        {
            scale = Mathf.Clamp(scale + Time.UnscaledDeltaTime * rate, SlowTimeScale, 1f);
            Time.TimeScale = scale;
            yield return null;
            if (scale >= 1f)
            {
                Time.TimeScale = 1f;
                yield break;
            }
        }
    }
}
