using System.Collections;
using Game.Characters;
using Game.Level;
using Platform.Core;

namespace Game.Presentation;

/// <summary>
/// Slows the game for a fixed stretch of real time when the character wins the scene target it sits next to, holding
/// its time scale at every physics step so that nothing else changes it meanwhile.
/// </summary>
public sealed class SlowMotionTimerTrigger : Component
{
    public float duration = 1f;
    public float newTimeScale = 0.1f;
    [NonSerialized] public bool slowMotion;

    private SceneTarget? _target;

    protected override void Start()
    {
        _target = GetComponent<SceneTarget>();
        if (_target is not null) _target.sceneWinEvent += HandleSceneWin;
    }

    private void HandleSceneWin(SceneObject hitObject)
    {
        if (hitObject.GetComponentInParent<RagdollController>() is not null) EnableSlowMotion();
    }

    public void EnableSlowMotion()
    {
        CameraMove.Instance?.SetState(CameraMove.State.closeToTarget);
        StartRoutine(SlowDown(), "EnableSloMoCor");
    }

    private IEnumerator SlowDown()
    {
        Time.TimeScale = newTimeScale;
        slowMotion = true;
        yield return Wait.Seconds(duration * Time.TimeScale);
        slowMotion = false;
        Time.TimeScale = 1f;
    }

    protected override void PhysicsStep()
    {
        if (slowMotion) Time.TimeScale = newTimeScale;
    }

    // a slow motion cut short by the end of its owner hands the game its normal speed back
    protected override void OnDisable()
    {
        if (!slowMotion) return;
        StopRoutine("EnableSloMoCor");
        slowMotion = false;
        Time.TimeScale = 1f;
    }

    protected override void OnDestroy()
    {
        OnDisable();
        if (_target is { IsDestroyed: false }) _target.sceneWinEvent -= HandleSceneWin;
    }
}
