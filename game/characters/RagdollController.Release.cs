using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>Leaving the vehicle, turning physical, and the services that act on whichever body is live.</summary>
public sealed partial class RagdollController
{
    private const string GuardReleaseRoutine = "GuardRelease";

    private Transform? VehicleTransform => vehicleRigid?.Transform ?? rearWheelDrive?.Transform;

    private static void FollowWithCamera(Rigidbody? body)
    {
        if (Title != VarionTypeEnum.Istovan && CameraMove.Instance is { } rig) rig.targetRigid = body;
    }

    private void PutVehiclePartBack()
    {
        if (vehicleTrans is not null && VehicleTransform is { } vehicle) vehicleTrans.SetParent(vehicle, true);
    }

    /// <summary>Turns the rider into a ragdoll once: physical at once when asked (or without a model), else it leaves first.</summary>
    public void EnableRagdoll(bool enablePhysicRagdoll)
    {
        if (ragdollEnabled) return;
        DisableCameraFPV();
        ragdollEnabled = true;
        CastShadows(true);
        if (enablePhysicRagdoll || anim is null)
        {
            EnablePhysicRagdoll();
            return;
        }
        StartRoutine(RiderTitles.FlyingOrRagdoll ? FlyerRelease() : RiderRelease());
    }

    /// <summary>The rider tilts back, leaves the seat with the vehicle's motion and a push up, and turns solid 0.2 s later.</summary>
    private IEnumerator RiderRelease()
    {
        PutVehiclePartBack();
        FollowWithCamera(rigid);
        if (anim is not null)
        {
            SetSpeed("JetpackStart", RealTimeSpeed(1f));
            SetSpeed("JetpackLoop", RealTimeSpeed(1f));
            anim.Play("JetpackStart");
            anim.PlayQueued("JetpackLoop");
        }
        var rot0 = trans.Rotation;
        var rot1 = Quat.Euler(-45f, 0f, 0f);
        float factor = 0f;
        while (factor < 0.95f)
        {
            trans.Rotation = Quaternion.Lerp(rot0, rot1, Mathf.Clamp01(factor));
            factor += Time.DeltaTime * 4f;
            yield return Wait.EndOfFrame;
        }
        yield return Wait.EndOfFrame;
        trans.SetParent(null, true);
        if (rigid is not null)
        {
            rigid.IsKinematic = false;
            rigid.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            rigid.Interpolation = RigidbodyInterpolation.Interpolate;
            rigid.Velocity = vehicleRigid?.Velocity ?? Vector3.Zero;
        }
        animatedRagdollEnabled = true;
        if (rigid is not null) rigid.Velocity += new Vector3(0f, 2.5f, 0f);
        if (vehicleRigid is { IsKinematic: false } car) car.Velocity -= new Vector3(0f, 2.5f, 0f);
        yield return Wait.Seconds(0.2f);
        if (collider is not null) collider.IsTrigger = false;
    }

    /// <summary>The flyer leaves the vehicle, falls free after 0.5 s with a push forward and turns solid 0.5 s later.</summary>
    private IEnumerator FlyerRelease()
    {
        PutVehiclePartBack();
        FollowWithCamera(rigid);
        trans.SetParent(null, true);
        yield return Wait.Seconds(0.5f);
        if (rigid is not null) rigid.IsKinematic = false;
        animatedRagdollEnabled = true;
        yield return Wait.EndOfFrame;
        if (rigid is not null) rigid.Velocity += new Vector3(0f, 0.25f, 5f);
        yield return Wait.Seconds(0.5f);
        if (collider is not null) collider.IsTrigger = false;
    }

    /// <summary>Turns the rider physical, once: the model goes, the jointed ragdoll takes its pose and motion.</summary>
    public void EnablePhysicRagdoll()
    {
        if (physicRagdollEnabled) return;
        CastShadows(true);
        PutVehiclePartBack();
        trans.SetParent(null, true);
        DisableCameraFPV();
        if (RiderTitles.FlyingOrRagdoll && !canUseCameraFPV && animTrans is not null) animTrans.LocalScale = Vector3.One;
        PointsManager.Instance?.StopAirTimePoints();
        if (collider is not null) collider.IsTrigger = true;
        SetRigidRagdoll();
    }

    /// <summary>The physical switch itself: pose copy, the ragdoll shown with the live motion, the camera on its main body.</summary>
    public void SetRigidRagdoll()
    {
        if (physicRagdollEnabled) return;
        if (QualityManager.Instance is { HqEnabled: true } && !DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD))
            foreach (var trail in trails)
                if (trail is { IsDestroyed: false }) trail.Transform.SetParent(trans.Parent, true);
        rearWheelDrive?.EnableBraking();
        physicRagdollEnabled = true;
        if (anim is not null)
        {
            if (!noCopyPosToRagdoll) CopyPoseToRagdoll();
            anim.SceneObject.SetActive(false);
        }
        if (ragdollObject is not null)
        {
            ragdollObject.Transform.SetParent(trans.Parent, true);
            ragdollObject.SetActive(true);
        }
        var source = rigid is not null && rigid.Velocity.LengthSquared() > 0f ? rigid : vehicleRigid;
        var v = source?.Velocity ?? Vector3.Zero;
        var w = source?.AngularVelocity ?? Vector3.Zero;
        foreach (var body in ragdollChildsRigids)
        {
            body.IsKinematic = false;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            body.Velocity = v;
            body.AngularVelocity = w;
        }
        FollowWithCamera(ragdollMainRigid);
        if (rigid is not null) rigid.IsKinematic = true;
        if (ragdollMainRigid is not null) target = ragdollMainRigid.Transform;
        StartRoutine(GuardRelease(), GuardReleaseRoutine);
    }

    private void CopyPoseToRagdoll()
    {
        if (animationChilds.Count < ragdollChilds.Count)
        {
            EngineLog.Error($"[Rider] '{Name}': the model has {animationChilds.Count} bones for the ragdoll's {ragdollChilds.Count}; the ragdoll keeps its own pose");
            return;
        }
        for (int i = 0; i < ragdollChilds.Count; i++)
            ragdollChilds[i].SetPositionAndRotation(animationChilds[i].Position, animationChilds[i].Rotation);
    }

    /// <summary>The anti-tunnelling guard goes 0.5 s of real time after the switch; moving-target levels of the flyers and stuntmen end 3 s later.</summary>
    private IEnumerator GuardRelease()
    {
        yield return Wait.RealSeconds(0.5f);
        if (dontGoThroughThings is not null) dontGoThroughThings.Enabled = false;
        if (!RiderTitles.FlyingOrRagdoll || LevelSelectController.Instance is not { MovingTarget: true }) yield break;
        yield return Wait.Seconds(3f);
        NewCarCounterManager.Instance?.CarScript?.SoftResetGameplay(false);
    }

    /// <summary>Water: the live body (every ragdoll body once physical) slows and takes a heavy drag.</summary>
    public void EnableWaterVelocity()
    {
        foreach (var body in LiveBodies())
        {
            body.Drag = 2f;
            body.AngularDrag = 2f;
            if (body.IsKinematic) continue;
            body.Velocity *= 0.25f;
            body.AngularVelocity *= 0.5f;
        }
    }

    /// <summary>Forces one velocity on the live body (every ragdoll body once physical).</summary>
    public void SetWholeRagdollVelocity(Vector3 v)
    {
        foreach (var body in LiveBodies())
            if (!body.IsKinematic) body.Velocity = v;
    }

    /// <summary>
    /// The bodies the rider lives in once it was told to leave: the ragdoll's, main body first (once, although it is one
    /// of the ragdoll's bodies as well), else its own; none before.
    /// </summary>
    private IEnumerable<Rigidbody> LiveBodies()
    {
        if (physicRagdollEnabled)
        {
            if (ragdollMainRigid is not null) yield return ragdollMainRigid;
            foreach (var body in ragdollChildsRigids)
                if (body != ragdollMainRigid) yield return body;
        }
        else if (ragdollEnabled && rigid is not null) yield return rigid;
    }

    /// <summary>The camera's squash of the flyer's and stuntman's model: its height, clamped to 0.75..1.</summary>
    public void SetAnimTransScale(float scale)
    {
        if (canUseCameraFPV || !RiderTitles.FlyingOrRagdoll || animTrans is null) return;
        animTrans.LocalScale = new Vector3(1f, Math.Clamp(scale, 0.75f, 1f), 1f);
    }

    /// <summary>Hands the view back from the first-person camera to the chase camera.</summary>
    public void DisableCameraFPV()
    {
        if (cameraFPV is null) return;
        // A take-over still waiting out its delay must not cut in after the hand-back.
        StopRoutine(CameraFPVRoutine);
        isAnimatingCameraFPV = false;
        if (!cameraFPV.SceneObject.ActiveSelf) return;
        cameraFPV.SceneObject.SetActive(false);
        if (CameraMove.Instance?.cam is { } chase) chase.Enabled = true;
    }
}
