using Game.Meta.Rewards;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Level.Gates;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using T = Game.Flow.VarionTypeEnum;

namespace Game.Presentation;

// The rig's per-frame step: the follow point, the state's offset and rotation, then move, turn, shake and zoom.
public sealed partial class CameraMove
{
    /// <summary>The titles that set the camera child's offset themselves instead of easing it toward a target offset.</summary>
    private static bool IsOffsetDriven(T t) => t is T.Corvalle or T.Elvasko or T.Gallivo or T.CorvalleChinese or T.Istovan
        or T.Kestrova or T.Lorvane or T.Norvesta or T.Orvindo or T.Quarvel or T.Tervanti or T.Uvestra or T.Vardello
        or T.Welvaro or T.Xandrel or T.Yestova or T.Zolvane or T.Ardivane or T.Brevondo;

    /// <summary>The titles whose camera child drifts slowly toward the landing and end-of-run offsets.</summary>
    private static bool IsSlowOffset(T t) => t is T.Corvalle or T.CorvalleChinese or T.Istovan or T.Lorvane or T.Norvesta
        or T.Orvindo or T.Vardello or T.Zolvane;

    private static bool HasFlyingStep(T t) => t is T.Alvetta or T.Lorvane or T.Norvesta or T.Orvindo or T.Rindavo or T.Vardello
        or T.Zolvane || IsFlyingTitle(t);

    private float SpeedBlend => targetRigid is null ? 0f : Mathf.Clamp01(targetRigid.Velocity.Length() * velocityMagnitudeRotationFactor);

    private Vector3 ChildOffset
    {
        get => camTrans?.LocalPosition ?? Vector3.Zero;
        set
        {
            if (camTrans is not null) camTrans.LocalPosition = value;
        }
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var title = Title;
        float dt = Time.DeltaTime;
        currentTargetPosition = target.Position + deltaPos;
        FlightProgress(title, dt);
        if (!StateStep(title, dt)) return;
        if (!IsOffsetDriven(title)) ChildOffset = Vec3.Lerp(ChildOffset, targetCamTransLocalPosition, dt * camLocalPosSpeed);
        if (updateRot) Turn(dt);
        if (updatePos) Follow(dt);
        if (shake) ShakeStep();
        EaseFieldOfView(dt);
    }

    private void FlightProgress(T title, float dt)
    {
        if (!IsFlyingTitle(title) && title != T.Tervanti) return;
        float span = endPos.Z - jumpPos.Z;
        // with the end at the jump point the progress has no meaning: the follow point settles as outside the flight
        if (isEndPosAvailable && cameraState == State.flying && span != 0f)
        {
            posFactor_0_1 = (currentTargetPosition.Z - jumpPos.Z) / span;
            deltaPos.Y = Mathf.Lerp(0f, endDeltaPosY, posFactor_0_1);
            if (useFovTargetCurve && fovTargetCurve is not null) targetFieldOfView = fovTargetCurve.Evaluate(posFactor_0_1);
            else if (!isCloserFieldOfView && posFactor_0_1 > 0.65f)
            {
                isCloserFieldOfView = true;
                targetFieldOfView = 90f;
                speedFieldOfViewChange = 0.33f;
            }
        }
        else deltaPos.Y = Mathf.Lerp(deltaPos.Y, 0f, 2f * dt);
    }

    /// <summary>The state's own step; false when it needs the target's body and there is none (the frame ends).</summary>
    private bool StateStep(T title, float dt)
    {
        switch (cameraState)
        {
            case State.start: return StartStep(title, dt);
            case State.downhill: return DownhillStep(title);
            case State.jump or State.landing: JumpAndLandingStep(title, dt); return true;
            case State.flying: if (!IsRagdollTitle(title) && HasFlyingStep(title)) FlyingStep(title, dt); return true;
            case State.finish: FinishStep(title, dt); return true;
            case State.startLiveOps:
                targetCamTransLocalPosition = additionalDeltaVectorLiveOps;
                currentRotationEuler = Vec3.Lerp(currentRotationEuler, rotationEulerLiveOps, dt);
                targetRotation = target!.Rotation * Quat.Euler(currentRotationEuler + triggerRotateAdd);
                return true;
            case State.closeToTarget: return CloseToTargetStep(title);
            case State.afterClick:
                if (targetRigid is null) return false;
                targetCamTransLocalPosition = deltaVector1;
                YawBlend();
                targetRotation = target!.Rotation * Quat.Euler(currentRotationEuler + triggerRotateAdd);
                return true;
            default: return true;
        }
    }

    // the rest-to-speed blend of the rig's angles, turned to the target's heading
    private void YawBlend()
    {
        currentRotationEuler = Vec3.Lerp(rotationEuler0, rotationEuler1, SpeedBlend);
        currentRotationEuler.Y = target!.EulerAngles.Y;
    }

    private bool StartStep(T title, float dt)
    {
        if (targetRigid is null) return false;
        DragToLook();
        if (title == T.Alvetta)
        {
            targetCamTransLocalPosition = additionalDeltaVectorLiveOps;
            currentRotationEuler = Vec3.Lerp(currentRotationEuler, rotationEulerLiveOps, dt);
            targetRotation = target!.Rotation * Quat.Euler(currentRotationEuler + inputRotateAdd);
            return true;
        }
        if (IsOffsetDriven(title)) ChildOffset = Vec3.Lerp(ChildOffset, deltaVector1 * ZoomOut, dt);
        else targetCamTransLocalPosition = deltaVector1;
        if (useCustomStartCameraRotation) targetRotation = Quat.Euler(customStartCameraRotationEuler);
        else
        {
            YawBlend();
            targetRotation = target!.Rotation * Quat.Euler(currentRotationEuler + inputRotateAdd);
        }
        return true;
    }

    private void DragToLook()
    {
        if (!rotateOnInput || BlockRotateInput || cam is null) return;
        if (BoardManager.Instance is not { } boards || !(boards.CurrentBoardIs(BoardManager.Board.playMenu) || boards.CurrentBoardIs(BoardManager.Board.liveOps_playMenu))) return;
        if (QuestionPopup.IsShowed || MysteryBoxPanel.IsShowed || FortuneWheelPopup.IsShowed) return;
        if (Input.GetPointerDown(0)) lastMouseViewportPos = cam.ScreenToViewportPoint(new Vector3(Input.PointerPosition, 0f));
        if (!Input.GetPointer(0)) return;
        currentMouseViewportPos = cam.ScreenToViewportPoint(new Vector3(Input.PointerPosition, 0f));
        inputRotateAdd.Y = Mathf.Clamp(inputRotateAdd.Y + (currentMouseViewportPos.X - lastMouseViewportPos.X) * rotateInputSpeed, rotateMinMaxX.X, rotateMinMaxX.Y);
        if (rotateOnInputUpDown)
            inputRotateAdd.X = Mathf.Clamp(inputRotateAdd.X - (currentMouseViewportPos.Y - lastMouseViewportPos.Y) * rotateInputSpeed, rotateMinMaxY.X, rotateMinMaxY.Y);
        lastMouseViewportPos = currentMouseViewportPos;
    }

    private bool DownhillStep(T title)
    {
        if (targetRigid is null) return false;
        float v = SpeedBlend;
        var offset = Vec3.Lerp(deltaVector0, deltaVector1, v);
        if (IsOffsetDriven(title)) ChildOffset = offset;
        else targetCamTransLocalPosition = offset;
        YawBlend();
        var rotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
        targetRotation = MathMultiplierController.IsInstanceExists ? rotation : target!.Rotation * rotation;
        return true;
    }

    private void JumpAndLandingStep(T title, float dt)
    {
        bool separate = useSeparateLandingTargetDelta && cameraState == State.landing;
        ref Vector3 landingOffset = ref separate ? ref separateLandingTargetDelta : ref flyingAndLandingTargetDelta;
        if (IsRagdollTitle(title))
            ChildOffset = Vec3.Lerp(ChildOffset, deltaVector1 * ZoomIn * ZoomOut, Time.UnscaledDeltaTime * 6f);
        else if (title == T.Mondrel)
        {
            ChildOffset = Vec3.Lerp(ChildOffset, landingOffset, dt * 5f);
            if (landingOffset.Y < 12f) landingOffset.Y += 2f * dt;
            currentRotationEuler = flyingAndLandingTargetRotationEuler;
            if (GameManager.liveOps && cameraState == State.jump)
            {
                currentTargetRotationIncrement -= currentTargetRotationIncrementDelta * dt * 2f;
                currentRotationEuler.Y = flyingAndLandingTargetRotationEuler.Y + currentTargetRotationIncrement;
            }
            targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
            return;
        }
        else if (IsFlyingTitle(title))
        {
            ChildOffset = Vec3.Lerp(ChildOffset, landingOffset, dt * 0.05f);
            DecayOrbit(dt);
            currentRotationEuler = flyingAndLandingTargetRotationEuler;
            flyingXAngle = Mathf.Lerp(flyingXAngle, Input.GetPointer(0) ? flyingAndLandingTargetRotationEuler.X : -20f, dt);
            currentRotationEuler.X = flyingXAngle;
            currentRotationEuler.Y += currentTargetRotationIncrement;
            targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
            return;
        }
        if (IsSlowOffset(title)) ChildOffset = Vec3.Lerp(ChildOffset, landingOffset, dt * 0.01f);
        else targetCamTransLocalPosition = landingOffset;
        if (disableAutoRotation)
        {
            float rate = title == T.Alvetta || GameManager.liveOps || IsWide ? 60f : 30f * AutoRotationSpeed;
            currentTargetRotationIncrement = Mathf.MoveTowards(currentTargetRotationIncrement, -flyingAndLandingTargetRotationEuler.Y, dt * rate);
        }
        else if (title != T.Rindavo) DecayOrbit(dt);
        var e = flyingAndLandingTargetRotationEuler;
        currentRotationEuler = new Vector3(e.X, e.Y + currentTargetRotationIncrement, e.Z);
        targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
    }

    // the orbit runs at its rate, which falls by one degree per second per second down to 0
    private void DecayOrbit(float dt)
    {
        currentTargetRotationIncrement -= currentTargetRotationIncrementDelta * dt;
        if (currentTargetRotationIncrementDelta > 0f) currentTargetRotationIncrementDelta = MathF.Max(0f, currentTargetRotationIncrementDelta - dt);
    }

    private void FlyingStep(T title, float dt)
    {
        var rider = NewCarCounterManager.Instance?.CarScript?.ragdollController;
        if (rider is not null)
        {
            currentTargetPosition.Y += flyingStateDelta;
            if (flyingStateDelta < deltaPositionFlying)
            {
                flyingStateDelta += dt;
                rider.SetAnimTransScale(1f - flyingStateDelta);
            }
        }
        ChildOffset = Vec3.Lerp(ChildOffset, flyingAndLandingTargetDelta, dt * 0.05f);
        currentTargetRotationIncrement = Mathf.MoveTowards(currentTargetRotationIncrement, -flyingAndLandingTargetRotationEuler.Y, dt * (IsWide ? 60f : 30f));
        currentRotationEuler = flyingAndLandingTargetRotationEuler;
        bool held = Input.GetPointer(0);
        if (rider is not null)
        {
            if (!rider.physicRagdollEnabled)
            {
                if (held)
                {
                    flyingXAngle = Mathf.Lerp(flyingXAngle, flyingAndLandingTargetRotationEuler.X, dt);
                    flyingZAngle = Mathf.Lerp(flyingZAngle, Mathf.Clamp(rider.currentMouseDelta * 0.1f, -30f, 30f), dt * 3f);
                }
                else flyingXAngle = Mathf.Lerp(flyingXAngle, -20f, dt);
                currentRotationEuler.X = flyingXAngle;
                currentRotationEuler.Z = flyingZAngle;
            }
        }
        else if (title != T.Rindavo && NewCarCounterManager.Instance?.CarScript is { afterFirstHit: false } vehicle)
        {
            flyingZAngle = held
                ? Mathf.Lerp(flyingZAngle, Mathf.Clamp(vehicle.currentMouseDelta * 0.1f, -15f, 15f), dt * 3.5f)
                : Mathf.Lerp(flyingZAngle, 0f, dt * 1.5f);
            currentRotationEuler.Z = flyingZAngle;
        }
        currentRotationEuler.Y += currentTargetRotationIncrement;
        targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
    }

    private void FinishStep(T title, float dt)
    {
        if (IsFlyingTitle(title) || IsRagdollTitle(title) || title is T.Mondrel or T.Pellasko)
        {
            if (title == T.Yestova && camTrans is not null)
            {
                camTrans.LookAt(target!.Position, Vec3.Up);
                elvaskoFinishTargetDelta = GameManager.win ? new Vector3(0f, 13f, 0f) : new Vector3(0f, 17f, 0f);
            }
            ChildOffset = Vec3.Lerp(ChildOffset, elvaskoFinishTargetDelta, dt);
            FinishOrbit(dt);
            currentTargetPosition = target!.Position;
            return;
        }
        if (FinishTarget.IsDone)
        {
            targetCamTransLocalPosition = flyingAndLandingTargetDelta;
            targetRotation = Quat.Euler(finishTargetRotationEuler + triggerRotateAdd);
            currentTargetPosition = finishTargetCameraPos;
            return;
        }
        if (IsSlowOffset(title) || title == T.Rindavo) ChildOffset = Vec3.Lerp(ChildOffset, flyingAndLandingTargetDelta, dt);
        else targetCamTransLocalPosition = flyingAndLandingTargetDelta;
        FinishOrbit(dt);
        currentTargetPosition = finishTargetCameraPos;
    }

    // the end-of-run turn around the finish: its rate grows toward the finish turn speed
    private void FinishOrbit(float dt)
    {
        currentTargetRotationIncrement -= currentTargetRotationIncrementDelta * dt;
        if (currentTargetRotationIncrementDelta < finishRotateCameraSpeed) currentTargetRotationIncrementDelta += dt;
        if (currentTargetRotationIncrementDelta > finishRotateCameraSpeed) currentTargetRotationIncrementDelta = finishRotateCameraSpeed;
        currentRotationEuler = finishTargetRotationEuler;
        if (!GameManager.liveOps) currentRotationEuler.Y += currentTargetRotationIncrement;
        targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
    }

    private bool CloseToTargetStep(T title)
    {
        if (targetRigid is null) return false;
        currentRotationEuler = Vec3.Lerp(currentRotationEuler, rotationEulerCloseToTarget, SpeedBlend);
        targetRotation = Quat.Euler(currentRotationEuler + triggerRotateAdd);
        if (IsFlyingTitle(title) || IsRagdollTitle(title))
        {
            currentTargetPosition = target!.Position;
            targetFieldOfView = 50f;
        }
        else targetCamTransLocalPosition = additionalDeltaVectorCloseToTarget;
        return true;
    }

    private void Turn(float dt)
    {
        var rig = trans!;
        rig.Rotation = Quaternion.Lerp(rig.Rotation, targetRotation, Mathf.Clamp01(speed * 0.25f * dt));
        if (FinishTarget.IsDone && cameraState == State.finish && Title != T.Mondrel && AngleBetween(rig.Rotation, targetRotation) < 15f)
            updateRot = false;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Quaternion.Dot(a, b);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * Mathf.Rad2Deg;
    }

    private void Follow(float dt)
    {
        var rig = trans!;
        if (useLerpUpdatePosMethod)
            rig.Position = Vec3.Lerp(rig.Position, currentTargetPosition, 1f - MathF.Pow(1f - Mathf.Clamp01(CameraLerpSpeed), dt * 30f));
        else rig.Position = Vec3.SmoothDamp(rig.Position, currentTargetPosition, ref currentVelocityRef, cameraMoveSmoothTime);
    }

    private void EaseFieldOfView(float dt)
    {
        if (cam is null || cam.FieldOfView == targetFieldOfView) return;
        float fov = Mathf.Lerp(cam.FieldOfView, targetFieldOfView, dt * speedFieldOfViewChange);
        cam.FieldOfView = MathF.Abs(fov - targetFieldOfView) < 0.05f ? targetFieldOfView : fov;
    }
}
