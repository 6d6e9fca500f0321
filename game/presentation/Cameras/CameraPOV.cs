/*
 * Runs a camera that follows the ragdoll's main body at an offset, delta, which the stages of the
 * run change in turn. WaitForRider waits for the car counter and the rig, switches the rig's
 * camera off and sets _following, before which Update does nothing. OpeningSweep then drives delta
 * while Update moves the camera, aims it at the body until gameplay begins, eases it to its scene
 * rotation and may tilt it after the jump. The finish state takes precedence over these rotation
 * steps and either returns the picture to the rig or widens the view.
 */
using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Cameras;

/// <summary>
/// A close camera beside the rider's body: it takes over from the rig's camera at the start, sweeps from a side view
/// to a view behind, follows the body, may turn upward some time after the jump, and at the end hands back to the
/// rig's camera or drifts to a wider end view.
/// </summary>
public sealed class CameraPOV : Component
{
    public bool disableGameobjectOnInput;
    public float speed = 3f;
    [NonSerialized] public Transform? target;
    [NonSerialized] public Transform? trans;
    public Vector3 delta;
    public bool dontSwitchToNormalCamAtGameplayEnd;
    public bool rotateToUpAfterHit;
    public float rotateToUpAfterHitSpeed = 1f;
    public float rotateToUpAfterHitDelay = 1.7f;
    /// <summary>
    /// Negative until the jump is first seen, then the time of that frame. OpeningSweep reads it
    /// too, to cut the sweep short.
    /// </summary>
    [NonSerialized] public float hitTime = -1f;
    public Vector3 afterHitRotationEuler = new(75f, 0f, 0f);
    [NonSerialized] public Quaternion afterHitRotation = Quaternion.Identity;
    public Vector3 afterHitDelta;
    [NonSerialized] public float afterHitRotationFactor;
    [NonSerialized] public Quaternion defaultRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 defaultDelta;
    public Vector3 afterFinishDelta;
    public float afterFinishFOV = 100f;
    public float finishDeltaChangeSpeed = 0.66f;
    public float finishFOVChangeSpeed = 8f;
    public Vector3 startCameraDelta0 = new(12f, 1f, 0f);
    public Vector3 startCameraDelta1 = new(0f, 1f, -4f);
    public float startCameraAnimSpeed = 6f;
    public Camera? myCam;
    [NonSerialized] public bool finishState;
    [NonSerialized] public bool lerpToNormalRotation;

    private bool _following;

    /// <summary>
    /// Null when any link of the chain is missing; Update asks again each frame until it gets a
    /// body.
    /// </summary>
    private static Transform? RiderBody => NewCarCounterManager.Instance?.CarScript?.ragdollController?.ragdollMainRigid?.Transform;

    /// <summary>
    /// Toggles only the rig's Camera, not the rig itself, whose cameraState Update still reads to
    /// notice the finish.
    /// </summary>
    private static void RigCamera(bool on)
    {
        if (CameraMove.Instance?.cam is { } cam) cam.Enabled = on;
    }

    protected override void Start() => StartRoutine(WaitForRider());

    private IEnumerator WaitForRider()
    {
        _following = false;
        trans = Transform;
        // Taken before LookAt turns the camera, so the rotation set in the scene is the one the
        // view returns to.
        defaultRotation = trans.Rotation;
        yield return Wait.RealSeconds(0.1f);
        while (NewCarCounterManager.Instance is null) yield return Wait.RealSeconds(0.1f);
        while (CameraMove.Instance is null) yield return Wait.RealSeconds(0.1f);
        target = RiderBody;
        if (target is not null) trans.Position = target.Position + delta;
        StartRoutine(OpeningSweep());
        // Comes after the waits and the first placement, so the rig's camera is not switched off
        // while this one is still waiting for its rider.
        RigCamera(false);
        if (rotateToUpAfterHit)
        {
            afterHitRotation = Quat.Euler(afterHitRotationEuler);
            defaultDelta = delta;
        }
        _following = true;
    }

    private IEnumerator OpeningSweep()
    {
        float f = 0f;
        while (true)
        {
            // Aims at 1.01 because an ease toward 1 would only creep up on it and the end test
            // might never pass. At 60 frames a second and speed 6 each step covers a tenth of the
            // gap, and f passes 1 after 44 frames, about 0.7 seconds.
            f += (1.01f - f) * Mathf.Clamp01(Time.DeltaTime * startCameraAnimSpeed);
            delta = Vector3.Lerp(startCameraDelta0, startCameraDelta1, Mathf.Clamp01(f));
            yield return null;
            // The jump came before the sweep was over: delta snaps to its end value and the
            // routine stops, leaving delta to the tilt in Update.
            if (hitTime > 0f)
            {
                delta = startCameraDelta1;
                lerpToNormalRotation = true;
                yield break;
            }
            if (f >= 1f)
            {
                lerpToNormalRotation = true;
                yield break;
            }
        }
    }

    protected override void Update()
    {
        if (!_following || trans is null) return;
        if (disableGameobjectOnInput && Input.GetPointer(0))
        {
            // a view of its own goes away at the touch: the rig's camera draws again rather than nothing at all
            RigCamera(true);
            SceneObject.SetActive(false);
            return;
        }
        // Latched: once the finish is seen, a later change of the rig's state does not bring the
        // follow stages back.
        if (CameraMove.Instance is { cameraState: CameraMove.State.finish }) finishState = true;
        if (target is null || target.SceneObject.IsDestroyed)
        {
            target = RiderBody;
            if (target is null) return;
        }
        float dt = Time.DeltaTime;
        // After a reset request the follow rate falls by 8 a second, so the default 3 reaches zero
        // in 0.375 seconds and the camera stays where it is.
        if (GameManager.triggerResetInvoked) speed = Mathf.MoveTowards(speed, 0f, 8f * dt);
        trans.Position = Vector3.Lerp(trans.Position, target.Position + delta, Mathf.Clamp01(dt * speed));

        if (finishState)
        {
            if (!dontSwitchToNormalCamAtGameplayEnd)
            {
                RigCamera(true);
                SceneObject.SetActive(false);
                return;
            }
            float udt = Time.UnscaledDeltaTime;
            // Unscaled time keeps the widening at its own pace under slow motion, though the
            // position blend above still runs on scaled time.
            delta = MoveTowards(delta, afterFinishDelta, udt * finishDeltaChangeSpeed);
            if (myCam is not null) myCam.FieldOfView = Mathf.MoveTowards(myCam.FieldOfView, afterFinishFOV, udt * finishFOVChangeSpeed);
            // Heading for a value below zero lets the rate actually reach zero: 0.66 takes about
            // 20 real seconds to fade out.
            finishDeltaChangeSpeed = Fade(finishDeltaChangeSpeed, udt);
            finishFOVChangeSpeed = Fade(finishFOVChangeSpeed, udt);
            return;
        }
        if (!GameManager.inGameplay)
        {
            trans.LookAt(target.Position);
            return;
        }
        // Set when the sweep ends but acted on only in gameplay, since the LookAt branch returns
        // first. It clears within one degree of the scene rotation.
        if (lerpToNormalRotation)
        {
            trans.Rotation = Quaternion.Normalize(Quaternion.Lerp(trans.Rotation, defaultRotation, Mathf.Clamp01(dt * 4f)));
            if (Angle(trans.Rotation, defaultRotation) < 1f) lerpToNormalRotation = false;
        }
        if (rotateToUpAfterHit && afterHitRotationFactor < 1f && NewCarCounterManager.Instance?.CarScript is { afterJump: true })
        {
            if (hitTime < 0f) hitTime = Time.Elapsed;
            // With the default delay of 1.7 seconds and speed 1, the tilt starts 1.7 seconds after
            // the jump and takes about one more second.
            if (Time.Elapsed > hitTime + rotateToUpAfterHitDelay)
            {
                trans.Rotation = Quaternion.Normalize(Quaternion.Lerp(defaultRotation, afterHitRotation, Mathf.Clamp01(afterHitRotationFactor)));
                // Blends from the current delta, not a fixed start, so the offset closes in faster
                // than the rotation, which is measured from defaultRotation each time.
                delta = Vector3.Lerp(delta, afterHitDelta, Mathf.Clamp01(afterHitRotationFactor));
                afterHitRotationFactor += dt * rotateToUpAfterHitSpeed;
            }
        }
    }

    /// <summary>A rate fading toward zero: blended toward −0.1 and floored at 0.</summary>
    private static float Fade(float rate, float udt) => rate > 0f ? MathF.Max(0f, Mathf.Lerp(rate, -0.1f, udt * 0.1f)) : rate;

    /// <summary>
    /// Moves at most step along the straight line and never overshoots: from the origin to (3, 4,
    /// 0) with step 1 gives (0.6, 0.8, 0). The tiny-length test avoids dividing by almost zero.
    /// </summary>
    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }

    /// <summary>Degrees between two rotations: 0 when the dot exceeds 0.999999, else 2 acos |dot|.</summary>
    internal static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot of
        // 0.7071 gives 90 degrees.
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * 180f / MathF.PI;
    }
}
