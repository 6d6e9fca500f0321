/*
 * Closes a run after the landing and turns it into distances, points, an end marker and the end of
 * the attempt. EnableBraking starts BrakingCor, which steers, waits for the vehicle or rider to
 * come to rest and then calls DoEndGame; a finished FinishTarget cuts that wait short. Outside
 * live ops, DoEndGame, SceneWin and SoftResetGameplay lead to WaitForEndGameplay, which lets the
 * notifications run out before GameManager.EndGameplay. The flags isEnded, hasReseted and
 * waitForEndGameplay guard the one-time steps of DoEndGame, the soft reset and that final wait.
 */
using System.Collections;
using System.Numerics;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using static Game.Vehicles.TitleGroups;

namespace Game.Vehicles;

/// <summary>Braking after the landing, the end of the run, the skip button's soft reset and the shredder.</summary>
public sealed partial class RearWheelDrive
{
    /// <summary>Where the run ended: the rider's position when there is one (not in Istovan), else the vehicle's.</summary>
    private Vector3 EndPosition => ragdollController is not null && Title != VarionTypeEnum.Istovan ? ragdollController.position : trans.Position;

    /// <summary>After the jump and not yet reset.</summary>
    public bool CanUseSoftReset => afterJump && !hasReseted;

    /// <summary>The landing was detected: braking starts once.</summary>
    public void EnableBraking()
    {
        // The flag is raised inside BrakingCor, not here, and keeps later contacts from starting a
        // second braking routine.
        if (brakingCorEnabled) return;
        braking = true;
        if (Title != VarionTypeEnum.Orvindo) Rig?.SetState(CameraMove.State.landing);
        landing = false;
        // Lifts any rotation freeze left from the flight, so the body can turn freely while it
        // slows down.
        rigid.Constraints = RigidbodyConstraints.None;
        StartRoutine(BrakingCor(), "BrakingCor");
        flyParticles?.SetActive(false);
        // Must be stored before AddLandingDistance, which measures from startHopPos to this point.
        endHopPos = EndPosition;
        if (!GameManager.liveOps) AddLandingDistance();
        flying = false;
    }

    /// <summary>
    /// Measures along world Z only, so sideways drift and height add nothing: a take-off at Z 120
    /// and a landing at Z 310 give 190.
    /// </summary>
    private void AddLandingDistance()
    {
        float d = endHopPos.Z - startHopPos.Z;
        Speedometer.Instance?.SetLandingDistance(d);
        PointsManager.Instance?.AddDistancePoints(d);
    }

    /// <summary>
    /// Points are computed from the float distance, while the result screen gets currentDistance,
    /// the value kept beside it.
    /// </summary>
    private void AddTotalDistance()
    {
        PointsManager.Instance?.AddTotalDistancePoints(currentDistanceFloat);
        if (ResultScreenManager.Instance is { } result) result.totalDistance = currentDistance;
    }

    /// <summary>A finish target that is done ends the run there, without a flag.</summary>
    private bool EndedAtTheFinish()
    {
        // Polled by the waiting loops, so this check has a side effect: the first time the target
        // is done, it ends the run through DoEndGame.
        if (!FinishTarget.IsDone) return false;
        DoEndGame(false);
        endedAtTheFinish = true;
        return true;
    }

    /// <summary>
    /// Tells BrakingCor why UntilStill returned, since a nested routine cannot hand back a value:
    /// true means the run is already ended, false means the body came to rest.
    /// </summary>
    private bool endedAtTheFinish;

    /// <summary>Every frame until the speed is down to rest, or the finish target ended the run.</summary>
    private IEnumerator UntilStill(Func<float> speed)
    {
        while (!EndedAtTheFinish() && speed() > minVelocityMagnitude) yield return null;
    }

    private float Speed => rigid.Velocity.Length();
    /// <summary>
    /// Without a rider the speed is 0, which UntilStill takes as being at rest.
    /// </summary>
    private float RiderSpeed => ragdollController?.velocity.Length() ?? 0f;

    /// <summary>
    /// Runs in stages: a short delay, a steer or a fixed wait, an optional pause after rider hits,
    /// the wait for rest, then the live-ops outcome or DoEndGame. Each early exit must leave the
    /// run either already ended or in the hands of another path.
    /// </summary>
    private IEnumerator BrakingCor()
    {
        allowBoost = false;
        brakingCorEnabled = true;
        yield return Wait.RealSeconds(0.5f);
        forceBraking = true;

        var title = Title;
        if (ignoreFrontWheelTurns) yield return Wait.RealSeconds(3f);
        else if (title != VarionTypeEnum.Orvindo)
        {
            // the yaw in degrees goes to the sine as it is: a pseudo-random steer target
            int k = Rng.Range(0, 2);
            // The target stays within maxAngle of 2 * k. With k = 1, maxAngle 30 and a yaw of 90,
            // sin(90 rad) is about 0.894, so the target is 2 - 26.8 = -24.8.
            float target = 2 * k - maxAngle * MathF.Sin(Quat.ToEuler(trans.Rotation).Y);
            bool first = true;
            while (true)
            {
                if (EndedAtTheFinish()) yield break;
                if (Speed <= minVelocityMagnitude) break;
                currentAngle = Mathf.Lerp(currentAngle, target, Time.DeltaTime * 3f);
                // The first pass may not end the loop on the tolerance, so at least one frame
                // passes even when the wheels already point at the target. The lerp only creeps
                // closer, hence the 0.1 margin instead of equality.
                if (!first && MathF.Abs(currentAngle - target) <= 0.1f) break;
                first = false;
                yield return null;
            }
        }

        // Keeps the run open while the rider is still being hit, so late hits can count; a won run
        // skips this.
        if (Ragdoll && LevelUpgrades.Ins is { ragdollHitEndDelay: true } && !GameManager.win)
        {
            float budget = 3f;
            yield return Wait.Seconds(0.2f);
            // Takes off one frame's time, not the 0.2 s just waited, so nearly the whole 3 s is
            // left for the loop.
            budget -= Time.DeltaTime;
            // Every new hit extends the wait to one second after it: a last hit at 12.0 holds
            // until 13.0. The budget caps a chain of hits at about 3 s.
            while (InjuryScript.lastHitTime + 1f > Time.TimeSinceLevelLoad && budget >= 0f)
            {
                yield return Wait.EndOfFrame;
                budget -= Time.DeltaTime;
            }
            while (ragdollController is not null && ragdollController.velocity.Y > 0f) yield return null;
            // Reached only once the rider has stopped rising, so a rider thrown upwards is not
            // judged at the top of the bounce straight away.
            yield return Wait.Seconds(0.2f);
        }
        if (title == VarionTypeEnum.Kestrova && InjuryScript.lastHitTime > Time.TimeSinceLevelLoad) yield return Wait.Seconds(2f);

        // Makes the same choice as EndPosition: the body whose rest is awaited is the one whose
        // position marks the end.
        if (ragdollController is not null && title != VarionTypeEnum.Istovan)
        {
            yield return UntilStill(() => RiderSpeed);
            // DoEndGame(false) has already run here; going on would repeat the closing steps
            // below.
            if (endedAtTheFinish) yield break;
        }
        else if (title != VarionTypeEnum.Orvindo)
        {
            // A live-ops run does not wait for rest, only this fixed pause.
            if (GameManager.liveOps) yield return Wait.Seconds(0.5f);
            else
            {
                yield return UntilStill(() => Speed);
                if (endedAtTheFinish) yield break;
            }
        }
        else
        {
            // The remote value can raise the rest threshold but not push it below
            // minVelocityMagnitude.
            float minSpeed = MathF.Max(minVelocityMagnitude, RemoteValue.GetParameter("minVelocityMagnitude", 3f));
            if (GameManager.liveOps) yield return Wait.Seconds(0.5f);
            else
            {
                while (true)
                {
                    // Compares X and Z only, so a height difference to the target does not matter.
                    bool close = SceneTarget.Ins is { IsDestroyed: false } target
                        && Vector2.Distance(new Vector2(trans.Position.X, trans.Position.Z), new Vector2(target.Transform.Position.X, target.Transform.Position.Z)) < 33f;
                    if (EndedAtTheFinish()) yield break;
                    yield return null;
                    yield return null;
                    bool held = Input.AnyKey;
                    // A held input gets one more second and is then read again, so a short press
                    // does not keep the run open.
                    if (held) yield return Wait.Seconds(1f);
                    held = Input.AnyKey;
                    // Held input or a near target demands the lower threshold, otherwise minSpeed
                    // is enough. With thresholds 0.5 and 3, a speed of 2 ends the run when nothing
                    // is held and the target is far, but goes on when it is within 33 units. The
                    // distance was taken before the waits of this pass.
                    if (((held || close) && Speed > minVelocityMagnitude) || (!held && Speed > minSpeed)) continue;
                    break;
                }
            }
        }

        carStopped = true;
        if (GameManager.liveOps)
        {
            if (!LiveOpsManager.IsInstanceNotNull)
            {
                DoEndGame(false);
                GameManager.Instance?.EndGameplay();
                yield break;
            }
            // A failed mission starts the attempt again instead of showing an end, so DoEndGame is
            // skipped.
            if (LiveOpsManager.Instance!.IsLiveOpsFail)
            {
                GameManager.Instance?.ResetGameplay();
                yield break;
            }
        }
        // A kinematic body has been taken over, for example by PrepareForShredd or by a soft reset
        // that hides the vehicle, so this routine leaves the ending to others.
        if (rigid.IsKinematic || SpikesTrigger.IsOnSpikes) yield break;
        if (endDelay > 0f) yield return Wait.Seconds(endDelay);
        DoEndGame(true);
        // a live-ops run waits for no notifications: a won mission ends the run here if its win has not already
        if (GameManager.liveOps) GameManager.Instance?.EndGameplay();
    }

    /// <summary>Ends the run once: distances, the flag where the run ended, then waits for the notifications.</summary>
    public void DoEndGame(bool withFlag)
    {
        // Both the finish poll and the end of BrakingCor can arrive here; only the first call
        // counts, and its withFlag decides about the flag.
        if (isEnded) return;
        isEnded = true;
        allowInputBoost = false;
        DisableBoost();
        flying = false;
        if (stopEngineSoundOnEndGame) Sfx?.StopSound(engineClipType);
        var title = Title;
        // Read once, before PlaceEndMarker may hide the ragdoll, so camera and marker use the same
        // point.
        var end = EndPosition;
        // These titles still enter the finish camera state but get no target position for it.
        bool noFinishCamera = title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel
            or VarionTypeEnum.Tervanti or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel
            or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo;
        if (!noFinishCamera) Rig?.SetFinishTargetCameraPos(end);
        Rig?.SetState(CameraMove.State.finish);

        if (!GameManager.liveOps)
        {
            Speedometer.Instance?.SetFinalDistance(currentDistanceFloat);
            // A soft reset has already added the total distance and started the final wait, so
            // neither is repeated here.
            if (!hasReseted)
            {
                AddTotalDistance();
                PlaceEndMarker(withFlag, end);
                Vibration.PlayMediumVibe(false);
                StartRoutine(WaitForEndGameplay(false));
            }
        }
        additionalEvents.OnDoEndGame();
    }

    private float FlagSideOffset => itsWideVehicle ? 5.5f : 3.5f;

    /// <summary>
    /// Finds the ground by a ray: straight down from the end point for a happy ending, or from 10
    /// units above and to the side of the vehicle for a flag.
    /// </summary>
    private void PlaceEndMarker(bool withFlag, Vector3 end)
    {
        var title = Title;
        bool hit;
        RaycastHit ground;
        if (happyEndingObject is not null)
        {
            // The ray starts inside the rider's surroundings, so for ragdoll titles the vehicle's
            // own layer is masked out: layer 8 clears bit 8. Math.Max keeps the shift valid for a
            // negative layer value.
            int mask = Ragdoll ? ~(1 << Math.Max(CarLayerValue, 0)) : Physics.AllLayers;
            hit = Physics.Raycast(end, Vec3.Down, out ground, float.PositiveInfinity, mask);
        }
        else hit = Physics.Raycast(trans.Position + new Vector3(FlagSideOffset, 10f, 0f), Vec3.Down, out ground, float.PositiveInfinity, Physics.AllLayers);
        // No marker is placed over a void or on a reset zone.
        if (!hit || ground.Collider.GetComponent<TriggerReset>() is not null) return;

        // The happy-ending object takes the place of the rider, whose ragdoll is hidden first.
        if (happyEndingObject is not null)
        {
            ragdollController?.ragdollObject?.SetActive(false);
            happyEndingObject.Transform.Position = ground.Point;
            happyEndingObject.SetActive(true);
            Rig?.ForceCameraFOV(40f, true, 0.15f);
            if (happyEndingAnimation is not null)
            {
                happyEndingAnimation.Play("Start");
                happyEndingAnimation.PlayQueued("Anim");
            }
            // The ground hit above lies under the happy-ending object, so the flag needs its own
            // ray beside it.
            if (IsCorvalle(title) && withFlag && FlagMarker.IsInstanceExists
                && Physics.Raycast(end + new Vector3(FlagSideOffset, 10f, 0f), Vec3.Down, out var flagGround, float.PositiveInfinity, Physics.AllLayers))
                ShowFlag(flagGround);
            return;
        }
        if (title is not (VarionTypeEnum.Rindavo or VarionTypeEnum.Vardello) && withFlag && FlagMarker.IsInstanceExists) ShowFlag(ground);
    }

    private static void ShowFlag(RaycastHit ground)
    {
        // The flag is given the hit transform as well as the point; interpolation smooths a
        // physics body's motion between physics steps.
        if (ground.Rigidbody is { } body) body.Interpolation = RigidbodyInterpolation.Interpolate;
        FlagMarker.Instance?.Show(ground.Point, ground.Transform);
    }

    /// <summary>A scene target or mini-game was won; false when the run was already reset.</summary>
    public bool SceneWin()
    {
        // The soft reset has already booked the distances and started the final wait; false tells
        // the caller that this win was not taken.
        if (hasReseted) return false;
        if (!FlyingOrRagdoll) Rig?.SetFinishTargetCameraPos(EndPosition);
        if (!GameManager.liveOps)
        {
            Speedometer.Instance?.SetFinalDistance(currentDistanceFloat);
            AddTotalDistance();
        }
        Vibration.PlayMediumVibe(false);
        StartRoutine(WaitForEndGameplay(false));
        Sfx?.StopSound(flyLoopClip);
        return true;
    }

    /// <summary>
    /// Titles whose air-time scoring must be stopped on a skip; it covers those for which Jump
    /// starts it, plus the ragdoll titles.
    /// </summary>
    private static bool AirTimeTitle(VarionTypeEnum t) =>
        IsCorvalle(t) || t is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Istovan or VarionTypeEnum.Kestrova || IsRagdoll(t);

    /// <summary>Waits for the stunt notifications to finish, then ends the attempt. Runs once per vehicle.</summary>
    private IEnumerator WaitForEndGameplay(bool itsFromSkip)
    {
        // The check and the raising of the flag have no yield between them, so two routines cannot
        // both pass.
        if (waitForEndGameplay) yield break;
        var boards = BoardManager.Instance;
        if (boards is not null && boards.CurrentBoardIs(BoardManager.Board.gamePlay)) boards.HideControlls();
        waitForEndGameplay = true;
        yield return Wait.EndOfFrame;

        var title = Title;
        bool kestrovaOrRagdoll = title == VarionTypeEnum.Kestrova || IsRagdoll(title);
        if (FinishTrigger.IsDone || FinishTarget.IsDone || GameManager.win)
        {
            ResultScreenManager.Instance?.ShowConfetti(14f);
            // The last argument is true for a skip, and also for a win in Kestrova or a ragdoll
            // title.
            PointsManager.Instance?.SetSpeedUp(true, true, itsFromSkip || (GameManager.win && kestrovaOrRagdoll));
            if (FinishTarget.IsShredding && boards is not null && boards.CurrentBoardIs(BoardManager.Board.gamePlay)) boards.HideControlls();
            yield return null;
        }
        while (FinishTarget.IsShredding) yield return null;

        if (itsFromSkip)
        {
            if (AirTimeTitle(title)) PointsManager.Instance?.StopAirTimePoints();
            // Gives the notification routine a frame to start; polling at once could find it not
            // yet running and end too early.
            yield return null;
            while (NotificationsRunning) yield return null;
        }
        else if (!kestrovaOrRagdoll)
        {
            yield return Wait.Seconds(0.15f);
            yield return null;
            while (NotificationsRunning) yield return null;
            yield return Wait.Seconds(0.15f);
        }
        else
        {
            PointsManager.Instance?.StopAirTimePoints();
            yield return Wait.EndOfFrame;
            yield return null;
            while (NotificationsRunning) yield return null;
            yield return Wait.EndOfFrame;
            if (title == VarionTypeEnum.Kestrova && GameManager.win) Sfx?.PlaySound(SfxManager.ClipType.fanfare, 0.8f, 1f, 0f, false);
        }

        // Winning ragdoll titles hold the end back until the cutscene, if there is one, has
        // played.
        if (IsRagdoll(title) && GameManager.win)
        {
            Sfx?.PlaySound(SfxManager.ClipType.fanfare, 0.8f, 1f, 0f, false);
            if (CutscenesController.IsAvailable && CutscenesController.Ins is { } cutscenes)
            {
                cutscenes.PlayCutscene();
                while (CutscenesController.IsPlaying) yield return Wait.EndOfFrame;
            }
        }
        GameManager.Instance?.EndGameplay();
    }

    /// <summary>
    /// False without a PointsManager, so the waits on it end at once.
    /// </summary>
    private static bool NotificationsRunning => PointsManager.Instance is { pointsNotificationRoutineRunning: true };

    /// <summary>The skip button during a run: a fresh attempt before the jump, the run ended in place after it.</summary>
    public void TrySoftResetGameplay()
    {
        // A second press, while the first one's final wait is still running, restarts the attempt
        // at once instead of waiting.
        if (!afterJump || hasReseted)
        {
            GameManager.Instance?.ResetGameplay();
            return;
        }
        SoftResetGameplay(SkipDestroysVehicle(Title));
    }

    /// <summary>Ends the run in place (after the jump); before it, restarts the attempt.</summary>
    public void SoftResetGameplay(bool destroyCar)
    {
        // Repeated from TrySoftResetGameplay because this method is public and can be called
        // directly.
        if (!afterJump)
        {
            GameManager.Instance?.ResetGameplay();
            return;
        }
        if (hasReseted) return;
        hasReseted = true;
        Sfx?.StopSound(flyLoopClip);
        allowInputBoost = false;
        DisableBoost();
        allowBoost = false;
        // Set without starting BrakingCor: the contact code calls EnableBraking only while braking
        // is false, so later contacts cannot start it.
        braking = true;
        flyParticles?.SetActive(false);
        landing = false;
        endHopPos = EndPosition;
        if (!GameManager.liveOps) AddLandingDistance();
        flying = false;
        if (!FlyingOrRagdoll) Rig?.SetFinishTargetCameraPos(EndPosition);
        if (Rig is { } rig)
        {
            rig.SetState(CameraMove.State.finish);
            rig.updatePos = false;
        }
        SpeedParticlesController.Instance?.HideParticle();
        if (!GameManager.liveOps)
        {
            Speedometer.Instance?.SetFinalDistance(currentDistanceFloat);
            AddTotalDistance();
        }
        Vibration.PlayMediumVibe(false);
        if (destroyCar)
        {
            // Freezes the hidden vehicle and also makes a BrakingCor still under way stop at its
            // kinematic check.
            rigid.IsKinematic = true;
            foreach (var r in renderers)
                if (r is { IsDestroyed: false }) r.Enabled = false;
            ParticleController.Instance?.PlayParticles(trans.Position, ParticleController.Type.destroyParticles);
        }
        // Starts 5 above the end point and is 8 long, so it reaches 3 below it: water 2 below is
        // found, water 4 below is not. The first hit must be water; ground above it blocks the
        // splash.
        if (Physics.Raycast(EndPosition + new Vector3(0f, 5f, 0f), Vec3.Down, out var water, 8f, WaterAndDefaultLayerMask)
            && water.SceneObject.Layer == WaterLayerValue)
            EnableWaterVelocity(water.Point);
        // Normal runs wait for notifications. Live-ops runs decide at once: a missing manager or a
        // failed mission resets, anything else ends the gameplay.
        if (!GameManager.liveOps) StartRoutine(WaitForEndGameplay(true));
        else if (LiveOpsManager.Instance is not { } missions || missions.IsLiveOpsFail) GameManager.Instance?.ResetGameplay();
        else GameManager.Instance?.EndGameplay();
        OnResetTriggeredEvent.Invoke();
    }

    /// <summary>Debug: moves the vehicle to the end of the level (after the jump only).</summary>
    public void TeleportAtTheEnd()
    {
        if (!afterJump) return;
        Vector3 target;
        // Candidates are tried in order, and the first one found in the scene wins; with none the
        // vehicle stays where it is.
        if (SceneObject.FindFirstOfType<FinishTrigger>() is { endPosTrans: { IsDestroyed: false } endTrans }) target = endTrans.Position;
        else if (SceneObject.FindFirstOfType<SceneTarget>() is { } sceneTarget) target = sceneTarget.EndPos + new Vector3(0f, 1f, -4f);
        else if (SceneObject.FindFirstOfType<FinishTarget>() is { } finish) target = finish.Transform.Position - 1.2f * finish.Transform.Forward;
        else return;
        rigid.Position = target;
        rigid.Rotation = Quaternion.Identity;
        // Lets the next contact start braking as after a real landing, since OnCollisionEnter asks
        // for this flag.
        landing = true;
    }

    /// <summary>The shredder finish takes the vehicle: kinematic, colliders off, parts blown off, debris.</summary>
    public void PrepareForShredd(Vector3 shredderPos, Quaternion shredderRot)
    {
        // From here physics no longer moves the vehicle, and BrakingCor will not end the run on
        // its own.
        rigid.IsKinematic = true;
        rigid.UseGravity = false;
        foreach (var c in allColliders)
            if (c is { IsDestroyed: false }) c.Enabled = false;
        // The blast point lies a fifth of the way to the shredder: vehicle at Z 100 and shredder
        // at Z 110 give Z 102.
        carDamageController?.DetachAllParts(Vector3.Lerp(trans.Position, shredderPos, 0.2f));
        if (Title == VarionTypeEnum.Alvetta) ResultScreenManager.Instance?.ShowConfetti(10f);
        StartRoutine(ShredderParticles(shredderPos, shredderRot));
    }

    /// <summary>
    /// The number of bursts is drawn once, and each is followed by a random pause, so the debris
    /// comes in uneven spurts.
    /// </summary>
    private IEnumerator ShredderParticles(Vector3 pos, Quaternion rot)
    {
        int n = Rng.Range(2, 5);
        for (int i = 0; i < n; i++)
        {
            ParticleController.Instance?.PlayParticles(pos, rot, ParticleController.Type.shredderParticles);
            yield return Wait.Seconds(Rng.Range(0.1f, 0.5f));
        }
    }
}
