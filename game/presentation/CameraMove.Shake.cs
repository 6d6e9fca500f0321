using System.Collections;
using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation;

// The boost shake of the camera child, the pitch correction that keeps the camera out of scenery, and the black blink.
public sealed partial class CameraMove
{
    private const string ResetTriggerRotate = "ResetTriggerRotate";

    [NonSerialized] public bool shake;
    public float shakeAplitudeMultiplier = 1f;
    [NonSerialized] public Quaternion[] shakeRotationDelta = ShakePoses(0.225f);
    [NonSerialized] public int currentShakeDeltaIndex;
    [NonSerialized] public int triggerCount;
    [NonSerialized] public Vector3 triggerRotateAdd;
    public List<State> statesWithAvoidingCameraPenetration = new() { State.afterClick, State.downhill, State.flying, State.jump, State.landing };

    /// <summary>The shake; switching it off leaves the camera child in the pose the last shaken frame chose.</summary>
    public bool Shake
    {
        get => shake;
        set
        {
            if (!value && camTrans is not null) camTrans.LocalRotation = shakeRotationDelta[currentShakeDeltaIndex];
            shake = value;
        }
    }

    private static Quaternion[] ShakePoses(float a) => new[]
    {
        Quat.Euler(90f, 0f, 0f), Quat.Euler(90f - a, 0f, 0f), Quat.Euler(90f + a, 0f, 0f), Quat.Euler(90f, 0f, a), Quat.Euler(90f, 0f, -a),
    };

    private void BuildShakePoses(float a) => shakeRotationDelta = ShakePoses(a);

    private void ShakeStep()
    {
        currentShakeDeltaIndex = Rng.Range(0, 5);
        if (camTrans is not null) camTrans.LocalRotation = shakeRotationDelta[currentShakeDeltaIndex];
    }

    // only solid level geometry counts: no triggers, nothing with a body
    private static bool IsScenery(Collider other) => !other.IsTrigger && other.AttachedRigidbody is null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsScenery(other)) return;
        if (triggerCount == 0) StopRoutine(ResetTriggerRotate);
        triggerCount++;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsScenery(other) || triggerCount <= 0 || !statesWithAvoidingCameraPenetration.Contains(cameraState)) return;
        float k = cameraState is State.downhill or State.afterClick ? 0.2f : 0.5f;
        triggerRotateAdd.X = Mathf.Lerp(triggerRotateAdd.X, -currentRotationEuler.X, Time.FixedDeltaTime * k);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsScenery(other) || triggerCount <= 0) return;
        triggerCount--;
        if (triggerCount == 0) StartRoutine(ResetTriggerRotateRoutine(), ResetTriggerRotate);
    }

    private IEnumerator ResetTriggerRotateRoutine()
    {
        yield return Wait.Seconds(cameraState is State.flying or State.landing ? 1f : 0.15f);
        float rate = 2f;
        while (MathF.Abs(triggerRotateAdd.X) > 0.01f)
        {
            if (cameraState is State.downhill or State.afterClick or State.finish or State.closeToTarget) rate = 4f;
            triggerRotateAdd.X = Mathf.Lerp(triggerRotateAdd.X, 0f, Time.FixedDeltaTime * rate);
            yield return Wait.PhysicsStep;
        }
    }

    private IEnumerator BlackScreenBlink(float seconds)
    {
        SetBlackScreen(true);
        yield return Wait.RealSeconds(seconds);
        SetBlackScreen(false);
    }
}
