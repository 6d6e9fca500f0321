/*
 * Copies a level's camera settings onto the shared CameraMove rig. Apart from the auto-rotation
 * speed, a value is copied only when its own switch is set. Wake handles the rest angles and the
 * rig's Rigidbody, Start writes the other opening values and subscribes to the end of gameplay,
 * and the end of the opening animation sets off the lerp ramp and a delayed offset change. Outside
 * the ramp each value is written once and not held, so a later write to the rig by other code
 * stays in force.
 */
using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Presentation;

/// <summary>
/// A level's own tuning of the camera rig: rest angles and offsets, the follow blend, the auto-rotation, a fixed start
/// rotation, the end-of-run offset and angles, the far clip plane, and whether the rig keeps its body (without it the
/// rig no longer keeps out of scenery). After the level-start show it may ramp the follow blend and change the
/// full-speed offset; after a lost run it may move the end-of-run offset.
/// </summary>
public sealed class CameraParameters : Component, IContentCheck
{
    public bool changeFarClipPlane;
    public float newFarClipPlane = 1500f;
    public bool changePhysicsCamera;
    /// <summary>
    /// Counts only while changePhysicsCamera is set, and then only when false: Wake destroys the
    /// rig's Rigidbody. True leaves the rig as it is and adds no body.
    /// </summary>
    public bool enablePhysicsCamera;
    public bool allowChangeDisableAutoRotation;
    public bool disableAutoRotation;
    public bool useRotationEuler0;
    public Vector3 rotationEuler0 = new(-55f, 5f, 0f);
    public bool changeCameraDeltaVector0;
    public Vector3 deltaVector0 = new(0f, 10f, 0f);
    public bool changeCameraDeltaVector1;
    public Vector3 deltaVector1 = new(0f, 10f, 0f);
    public bool changeCameraDeltaVector1OnJump;
    public Vector3 deltaVector1OnJump = new(0f, 10f, 0f);

    /// <summary>Always copied to the rig's auto-rotation speed: the default undoes the orbit at once.</summary>
    public float autorotationSpeedCamera = 1000f;

    public bool USECameraLerp;
    public float cameraLerpSpeed = 1f;
    public bool changeCameraLerpOnJump;
    public float startCameraLerpSpeedOnJump = 0.1f;
    public float targetCameraLerpSpeedOnJump = 1f;
    public float changeCameraLerpDurationOnJump = 2f;
    public AnimationCurve? cameraLerpCurve;
    public bool changeCustomStartCameraRotation;
    public Vector3 customStartCameraRotationEuler = new(-55f, 0f, 0f);
    public bool changeElvaskoFinishTargetDelta;
    public Vector3 elvaskoFinishTargetDelta = new(0f, 22f, 0f);
    public bool changeElvaskoFinishTargetDeltaOnLose;
    public Vector3 elvaskoFinishTargetDeltaOnLose = new(0f, 17f, 0f);
    public bool changeFinishTargetRotationEuler;
    public Vector3 finishTargetRotationEuler = new(-30f, 75f, 0f);

    private GameManager? _game;

    /// <summary>
    /// Reports a missing curve but does not stop the ramp, which falls back to linear progress
    /// without one. Null means there is nothing to report.
    /// </summary>
    public string? ContentProblem() =>
        changeCameraLerpOnJump && cameraLerpCurve is null ? "changeCameraLerpOnJump needs a cameraLerpCurve for its ramp" : null;

    protected override void Wake()
    {
        var rig = CameraMove.Instance;
        if (rig is not null && useRotationEuler0) rig.rotationEuler0 = rotationEuler0;
        if (rig is not null && changePhysicsCamera && !enablePhysicsCamera && rig.GetComponent<Rigidbody>() is { } body) SceneObject.Destroy(body);
        AnimationBeginningGame.OnAnimationEnded += HandleAnimationEnded;
    }

    protected override void Start()
    {
        // Kept in a field so that OnDestroy unsubscribes from the same manager, whatever
        // GameManager.Instance returns by then.
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStop += HandleGameplayStop;
        // A static value, so it is set before the rig check and applies even when there is no rig.
        CameraMove.AutoRotationSpeed = autorotationSpeedCamera;
        var rig = CameraMove.Instance;
        if (rig is null) return;
        if (changeCameraDeltaVector0)
        {
            rig.deltaVector0 = deltaVector0;
            // The camera child is moved as well, so the new rest offset shows at once.
            if (rig.camTrans is not null) rig.camTrans.LocalPosition = deltaVector0;
        }
        if (changeCameraDeltaVector1) rig.deltaVector1 = deltaVector1;
        if (USECameraLerp)
        {
            rig.CameraLerpSpeed = cameraLerpSpeed;
            rig.useLerpUpdatePosMethod = true;
        }
        if (allowChangeDisableAutoRotation) rig.disableAutoRotation = disableAutoRotation;
        if (changeCustomStartCameraRotation)
        {
            rig.useCustomStartCameraRotation = true;
            rig.customStartCameraRotationEuler = customStartCameraRotationEuler;
        }
        if (changeElvaskoFinishTargetDelta) rig.elvaskoFinishTargetDelta = elvaskoFinishTargetDelta;
        if (changeFinishTargetRotationEuler) rig.finishTargetRotationEuler = finishTargetRotationEuler;
        if (changeFarClipPlane && rig.Cam is { } cam) cam.FarClipPlane = newFarClipPlane;
    }

    protected override void OnDestroy()
    {
        // The pattern also fails on null, which covers a component destroyed before Start ran or a
        // scene without a manager.
        if (_game is { IsDestroyed: false }) _game.OnGameplayStop -= HandleGameplayStop;
        // The event is static and outlives this component; left subscribed, it would go on calling
        // a destroyed object.
        AnimationBeginningGame.OnAnimationEnded -= HandleAnimationEnded;
    }

    private void HandleAnimationEnded()
    {
        if (changeCameraLerpOnJump && CameraMove.Instance is { } rig)
        {
            rig.useLerpUpdatePosMethod = true;
            StartRoutine(LerpRamp(rig, startCameraLerpSpeedOnJump, targetCameraLerpSpeedOnJump, changeCameraLerpDurationOnJump));
        }
        // The offset change is scheduled whether or not a ramp started; its switch and the rig are
        // looked up only when the 0.7 seconds are over.
        Invoke(ChangeCameraDelta, 0.7f);
    }

    private void ChangeCameraDelta()
    {
        if (changeCameraDeltaVector1OnJump && CameraMove.Instance is { } rig) rig.deltaVector1 = deltaVector1OnJump;
    }

    /// <summary>
    /// Moves the rig's lerp speed from start to end over duration seconds of scaled time, one step
    /// per frame. With 0.1, 1 and 2 seconds, a curve value of 0.5 halfway gives 0.1 + 0.9 * 0.5 =
    /// 0.55.
    /// </summary>
    private IEnumerator LerpRamp(CameraMove rig, float start, float end, float duration)
    {
        float t = 0f;
        rig.CameraLerpSpeed = start;
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            // Tested before the division below, so a duration of zero ends on the first step
            // instead of dividing by zero, and the ramp lands exactly on end whatever the curve's
            // last value is.
            if (t >= duration)
            {
                rig.CameraLerpSpeed = end;
                yield break;
            }
            float c = Mathf.Clamp01(cameraLerpCurve?.Evaluate(t / duration) ?? t / duration);
            rig.CameraLerpSpeed = start + (end - start) * c;
        }
    }

    private void HandleGameplayStop()
    {
        // Reads GameManager.win as the event arrives, so the result must be settled before
        // OnGameplayStop is raised. The value replaces the offset that Start may have written.
        if (!GameManager.win && changeElvaskoFinishTargetDeltaOnLose && CameraMove.Instance is { } rig)
            rig.elvaskoFinishTargetDelta = elvaskoFinishTargetDeltaOnLose;
    }
}
