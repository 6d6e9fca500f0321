/*
 * Turns one limb by hand toward a fixed local rotation while the pointer is held, then hands it
 * back to the physics. Wake caches the body, the joint and the body's own interpolation;
 * PhysicsStep times each press with animTimeCursor. SetFree switches between held and free at the
 * press, at the release and when the time runs out.
 */
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>On one limb: while the finger is down the limb turns toward a set local rotation, for a short time per press.</summary>
public sealed class RagdollInputController : Component
{
    public System.Numerics.Vector3 inputTargetRotation;
    /// <summary>
    /// Seconds of turning per press; once the cursor reaches it, the limb stays free until a new
    /// press resets the cursor.
    /// </summary>
    public float animDurationTime = 0.75f;
    public float lerpSpeedFactor = 14f;
    [NonSerialized] public System.Numerics.Quaternion inputTargetRotationQuaternion;
    [NonSerialized] public float animTimeCursor;
    [NonSerialized] public Transform trans = null!;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public CharacterJoint? joint;
    [NonSerialized] public RigidbodyInterpolation myRigidInterpolation;

    protected override void Wake()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        joint = GetComponent<CharacterJoint>();
        // Read before a press can set the interpolation to None, because SetFree restores this
        // value.
        myRigidInterpolation = rigid?.Interpolation ?? RigidbodyInterpolation.None;
        inputTargetRotationQuaternion = Quat.Euler(inputTargetRotation);
    }

    protected override void PhysicsStep()
    {
        if (!GameManager.inGameplay) return;
        if (Input.GetPointerDown(0))
        {
            animTimeCursor = 0f;
            SetFree(false);
            return;
        }
        if (Input.GetPointerUp(0)) SetFree(true);
        if (!Input.GetPointer(0) || animTimeCursor >= animDurationTime) return;
        animTimeCursor += Time.FixedDeltaTime;
        if (animTimeCursor <= animDurationTime)
        {
            if (rigid is not null) rigid.Interpolation = RigidbodyInterpolation.None;
            // Closes a share of the remaining gap, not a constant angle: a 0.02 s step × 14 gives
            // 0.28; the clamp prevents overshoot.
            trans.LocalRotation = System.Numerics.Quaternion.Lerp(trans.LocalRotation, inputTargetRotationQuaternion,
                Mathf.Clamp01(Time.FixedDeltaTime * lerpSpeedFactor));
            return;
        }
        animTimeCursor = animDurationTime;
        SetFree(true);
    }

    /// <summary>Free: the body's own interpolation and the joint's projection; held: neither, while the limb is turned by hand.</summary>
    private void SetFree(bool free)
    {
        if (rigid is not null) rigid.Interpolation = free ? myRigidInterpolation : RigidbodyInterpolation.None;
        if (joint is not null) joint.EnableProjection = free;
    }
}
