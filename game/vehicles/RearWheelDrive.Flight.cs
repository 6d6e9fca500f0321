/*
 * Takes the vehicle from the ramp through the flight to its first contacts. OnTriggerEnter reads
 * the ramp zones, and the jump zone calls Jump, which sets afterJump and jumpTime, arms the boost
 * and starts the delayed routines. OnCollisionEnter then uses those two values to tell ramp
 * contacts from a landing, sets landing and calls EnableBraking, which hands over to the end of
 * the run. FirstHitStep does the one-time clean-up of the flight state. Boost, sound and water
 * helpers work on the same flags, so their order within Jump and the contact code matters.
 */
using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using static Game.Vehicles.TitleGroups;

namespace Game.Vehicles;

/// <summary>The ramp's trigger zones, the take-off, the flight boost and the contacts after the take-off.</summary>
public sealed partial class RearWheelDrive
{
    // ---- trigger zones ----

    protected override void OnTriggerEnter(Collider other)
    {
        // The zone kinds are tested in order and the first two return, so a collider carrying
        // several of these components acts only as the first match.
        if (INACTIVE || !Enabled || !isSelected) return;
        if (other.GetComponent<ShowParticleTrigger>() is not null)
        {
            TriggerDebug("particle trigger", other);
            if (!FlyingOrRagdoll) Rig?.SetState(CameraMove.State.beforeJump);
            ParticlesManager.Instance?.PlayRampParticles();
            return;
        }
        // After the take-off a jump zone is passed over, and the collider is still tested as a
        // parameters zone.
        if (!afterJump && other.GetComponent<JumpTrigger>() is { } jump)
        {
            TriggerDebug("jump trigger", other);
            jump.TriggerNow();
            Jump();
            return;
        }
        if (other.GetComponent<SetParametersTrigger>() is not null)
        {
            TriggerDebug("parameters trigger", other);
            allowBoost = true;
            Rig?.SetState(CameraMove.State.downhill);
            SpeedParticlesController.Instance?.ShowParticle();
            SetParameters(CarParameterManager.CurrentParameters);
            // Switched off so that the same zone does not apply its parameters again.
            other.Enabled = false;
        }
    }

    private void TriggerDebug(string what, Collider zone)
    {
        if (SHOW_TRIGGER_DEBUG) EngineLog.Error($"[Vehicle] {what}: {zone.SceneObject.Name}");
    }

    // ---- take-off ----

    /// <summary>The take-off at the ramp's end: down-force off, boosts armed, the flight starts. Once per vehicle.</summary>
    public void Jump()
    {
        // The flag is set further down, but nothing yields in between, so a second call cannot run
        // the take-off again.
        if (afterJump) return;
        var title = Title;
        GameManager.Instance?.SetTimescaleAfterJump();
        PointsManager.Instance?.StartCheckingPoints();
        if (constantForce is not null)
        {
            // With turn input the component stays on with zero force, ready to be used in flight
            // until FirstHitStep switches it off. Freezing Y and Z leaves only pitch, the rotation
            // about X, free.
            if (CanUseTurnOnInput)
            {
                constantForce.RelativeForce = Vector3.Zero;
                rigid.Constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
            }
            else constantForce.Enabled = false;
        }
        if (!IsCorvalle(title)) carDamageController?.EnableColliders();
        if (!IsWithoutBoost(title)) allowBoost = true;
        // Limits the configured boost: 1.5 becomes 1.1, and a negative value becomes 0.
        boostVelocity = Math.Clamp(CarParameterManager.CurrentParameters.jumpBoost, 0f, 1.1f);
        // Without a level controller these fields keep the values they already have.
        if (LevelSelectController.Instance is { } levels)
        {
            boostVelocityScaleFactor = levels.GetUpBoostScaleFactor;
            useInputAngularVelocity = levels.UseInputAngularVelocity;
            inputAngularVelocitySpeed = levels.InputAngularVelocitySpeed;
            inputAngularVelocityLimit = levels.InputAngularVelocityLimit;
            inputMaxRot = levels.InputMaxRot;
        }
        Rig?.SetState(CameraMove.State.jump);
        flyParticles?.SetActive(true);
        if (ragdollController is not null)
        {
            // The origin for AddLandingDistance, read before HandleJump acts on the rider.
            startHopPos = ragdollController.position;
            ragdollController.HandleJump();
        }
        else startHopPos = rigid.Position;
        flying = true;
        if (easySuspension is not null)
        {
            easySuspension.dampingRatio = defaultDampingRatio;
            easySuspension.naturalFrequency = defaultNaturalFrequency;
        }
        afterJump = true;
        startMousePosX = Input.PointerPosition.X;
        // Taken from the unscaled clock, the one OnCollisionEnter compares with, so the time scale
        // set for the flight does not stretch the contact delay.
        jumpTime = Time.UnscaledElapsed;
        capsuleHelper?.SetActive(false);
        StartRoutine(GetJumpSpeed());
        if (FlyingOrRagdoll) SpeedParticlesController.Instance?.ShowParticle();
        else SpeedParticlesController.Instance?.FadeOutParticle();
        // A player already holding the input on the ramp gets the boost at once, without a new
        // press; EnableBoost still checks whether it is allowed.
        if (forceInput || Input.GetPointer(0)) EnableBoost();
        // The engine either falls silent now or runs on until DoEndGame stops it, with its pitch
        // falling over 2 s when custom pitch values are used.
        if (!stopEngineSoundOnEndGame) Sfx?.StopSound(engineClipType);
        else if (useCustomPitchValues) StartRoutine(EnginePitchDownCor(2f));
        if (GameManager.liveOps || (LevelSelectController.Instance?.FreezeRotationAtJump ?? false))
        {
            // The current constraints are passed before the freeze below replaces them, so the
            // routine later restores the state from before the freeze. Swapping the two steps
            // would leave the rotation frozen.
            StartRoutine(RestoreRigidbodyConstraints(rigid.Constraints, LevelSelectController.Instance?.FreezeRotationDelay ?? 1f));
            if (useInputAngularVelocity)
            {
                var av = rigid.AngularVelocity;
                // Instead of a freeze, only the spin about X is removed: (2, 0.3, 0.1) becomes (0,
                // 0.3, 0.1).
                angularVelocity = new Vector3(0f, av.Y, av.Z);
                rigid.AngularVelocity = angularVelocity;
            }
            else rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        }
        if (carDamageController is not null) StartRoutine(EnableDamageCollisions(title == VarionTypeEnum.Rindavo ? 0.4f : 1.5f));
        if (title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Istovan or VarionTypeEnum.Kestrova || IsCorvalle(title))
            PointsManager.Instance?.StartAddAirTimePoints();
        if (title == VarionTypeEnum.Elvasko)
        {
            // flyLoopVolume is kept because DisableBoost restarts the loop with it. Elvasko starts
            // almost silent, other titles at full volume, or at 0 with no loop when there is no
            // boost time.
            flyLoopVolume = 0.01f;
            Sfx?.PlaySoundLoop(flyLoopClip, 1f, flyLoopVolume);
        }
        else if (currentFlyingBoostTime <= 0f) flyLoopVolume = 0f;
        else
        {
            flyLoopVolume = 1f;
            Sfx?.PlaySoundLoop(flyLoopClip, 1f, flyLoopVolume);
        }
        if (title is not (VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo)) PlayCustomJumpSound();
        // A flight-only centre of mass; FirstHitStep calls TryRevertCenterOfMass at the first hit.
        if (useCustomCenterOfMass || title == VarionTypeEnum.Istovan) rigid.CenterOfMass = myCenterOfMass;
        // With a flying animation the wheel colliders are dropped, at once or after the trigger's
        // delay.
        if (flyingAnimation is not null)
        {
            if (JumpTrigger.DelayDisableWheelForFlyingAnimation > 0f) Invoke(DisableAllWheels, JumpTrigger.DelayDisableWheelForFlyingAnimation);
            else DisableAllWheels();
        }
        additionalEvents.OnCarJump();
    }

    private void PlayCustomJumpSound()
    {
        // The value flag means that no custom sound is set. A customSoundChance of 0.3 plays the
        // sound on about three jumps in ten.
        if (customJumpSound != SfxManager.ClipType.flag && Rng.Value < customSoundChance) Sfx?.PlaySound(customJumpSound);
    }

    /// <summary>
    /// Samples the speed a quarter second after the take-off rather than at the ramp's edge.
    /// </summary>
    private IEnumerator GetJumpSpeed()
    {
        yield return Wait.Seconds(0.25f);
        // a HUD without a speedometer (the titles without boosts) has no speed to score
        if (Speedometer.Instance is not { } speedometer) yield break;
        // Turns metres per second into km/h: 25 becomes 90. It must come before the points, which
        // are read back from the speedometer.
        speedometer.SetJumpSpeed(currentRigidbodyForwardSpeedMagnitudeMS * 3.6f);
        PointsManager.Instance?.AddJumpSpeedPoints(speedometer.currentSpeed);
    }

    /// <summary>
    /// Damage collisions and rigid-body events are switched on only after the delay, so touches in
    /// the first moments of the flight come before that.
    /// </summary>
    private IEnumerator EnableDamageCollisions(float delay)
    {
        yield return Wait.Seconds(delay);
        carDamageController?.EnableCollislions();
        RigidEventSender.AllowSendEvents = true;
    }

    /// <summary>
    /// Ends the rotation freeze of the take-off and then gives the body a push about X. The
    /// constraints must be restored first, since a frozen rotation would not respond to the torque.
    /// </summary>
    private IEnumerator RestoreRigidbodyConstraints(RigidbodyConstraints constraints, float delay)
    {
        if (Title is VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere) delay = MathF.Max(delay, 0.1f);
        yield return Wait.Seconds(delay);
        rigid.Constraints = constraints;
        // Live-ops runs get their constraints back but no push.
        if (GameManager.liveOps) yield break;
        float factor = LevelSelectController.Instance?.RotateAfterFreezeFactor ?? 1f;
        bool fixedDip = IsCorvalle(Title) || IsLongJump(Title)
            || Title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Istovan;
        // Fixed for the listed titles, random around the same value for others. A factor of 0.5
        // halves the fixed push to -6250.
        float dip = fixedDip ? -12500f : Rng.Range(-13000f, -12000f);
        rigid.AddTorque(new Vector3(dip * factor, 0f, 0f), ForceMode.Force);
    }

    private IEnumerator EnginePitchDownCor(float duration)
    {
        var bank = Sfx;
        if (bank is null) yield break;
        // Bank and clip are held for the whole fade, so a later change of engineClipType does not
        // move it to another sound.
        var clip = engineClipType;
        float from = bank.GetSoundPitch(clip);
        float end = Time.Elapsed + duration;
        while (true)
        {
            yield return Wait.EndOfFrame;
            float now = Time.Elapsed;
            // The share runs from 0 to 1: half a second into a 2 s fade it is 0.25, so a pitch of
            // 1.0 going to 0.6 stands at 0.9. The end test comes after this step, so the last
            // frame still sets the final pitch.
            bank.SetSoundPitch(clip, Mathf.Lerp(from, customMinPitch, 1f - (end - now) / duration), true);
            if (now >= end) yield break;
        }
    }

    // ---- flight boost ----

    /// <summary>The flight boost on: particles, shake and the boost sounds.</summary>
    public void EnableBoost()
    {
        if (IsWithoutBoost(Title) || !allowInputBoost || !GameManager.inGameplay) return;
        // The particles sit on the rider once the ragdoll is active, else on the vehicle.
        // DisableBoost turns off both sets, because the ragdoll may take over while the boost is
        // on.
        var particles = ragdollController is { ragdollEnabled: true } ? boostParticles : boostParticlesOnVehicle;
        foreach (var ps in particles) if (ps is not null) ps.Emission.Enabled = true;
        addFlyingBoost = true;
        Vibration.PlayMediumVibe(false);
        if (Rig is { } rig) rig.Shake = true;
        // Vardello gets its start sound whatever boost time is left, and no boost loop.
        if (Title == VarionTypeEnum.Vardello)
        {
            PlayBoostStart();
            Sfx?.StopSound(flyLoopClip);
            return;
        }
        // With no boost time left, the particles, shake and addFlyingBoost stay on but the sounds
        // are left alone; Elvasko is exempt.
        if (Title != VarionTypeEnum.Elvasko && currentFlyingBoostTime <= 0f) return;
        // A flying animation suppresses the boost sounds, though the flight loop is still stopped
        // below.
        if (flyingAnimation is null)
        {
            PlayBoostStart();
            Sfx?.PlaySoundLoop(SfxManager.ClipType.boostLoop);
        }
        Sfx?.StopSound(flyLoopClip);
    }

    private void PlayBoostStart() =>
        Sfx?.PlaySound(boostStartClip, 1f, Rng.Range(boostStartSoundPitch.X, boostStartSoundPitch.Y), 0f, false);

    public void DisableBoost()
    {
        // Makes repeated calls harmless to the sounds: without an active boost nothing is stopped
        // or restarted.
        if (!addFlyingBoost) return;
        addFlyingBoost = false;
        foreach (var ps in boostParticles) if (ps is not null) ps.Emission.Enabled = false;
        foreach (var ps in boostParticlesOnVehicle) if (ps is not null) ps.Emission.Enabled = false;
        if (Rig is { } rig) rig.Shake = false;
        Sfx?.StopSound(SfxManager.ClipType.boostLoop);
        // The flight loop comes back only while still in the air; after the first hit it must stay
        // off.
        if (!afterFirstHit && !FlyingOrRagdoll) Sfx?.PlaySoundLoop(flyLoopClip, 1f, flyLoopVolume);
    }

    // ---- contacts ----

    private static bool IsVehicleOrRiderLayer(int layer) =>
        layer >= 0 && (layer == CarLayerValue || layer == Ragdoll0LayerValue || layer == Ragdoll1LayerValue);

    /// <summary>
    /// Sorts a contact by time since the take-off, then by whether it hit a rigid body. Landing is
    /// set first because the damage vector and the braking checks further down read it.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (INACTIVE) return;
        if (undestroyableSemafor > 0)
        {
            // While the semaphore is up a contact has no effect, except that a vehicle slower than
            // 5 still begins braking, so the run can come to its end.
            if (!braking && rigid.Velocity.Length() < 5f) EnableBraking();
            return;
        }
        var other = collision.SceneObject;
        if (other.CompareTag(IgnoreHitCarTag)) return;
        int layer = other.Layer;
        var otherBody = collision.Rigidbody;
        bool bodyContact = otherBody is not null;
        bool ownLayer = IsVehicleOrRiderLayer(layer);

        afterJumpWithDelay = false;
        // Contacts right after the take-off may still be with the ramp. With a jump at 10.0, a
        // contact at 10.4 does not count as a landing and one at 10.6 does; Pellasko waits 1.25 s.
        if (afterJump)
            afterJumpWithDelay = Time.UnscaledElapsed > jumpTime + (Title == VarionTypeEnum.Pellasko ? 1.25f : 0.5f);
        if (afterJumpWithDelay)
        {
            TryDisableInputConstantForce();
            if (!firstHitDone)
            {
                // Also true without a rider. With a rider already in a ragdoll state the flag
                // stays down and this block runs again at the next contact.
                if (ragdollController is not { animatedRagdollEnabled: true } and not { physicRagdollEnabled: true }) firstHitDone = true;
                SetFlyingAnimation(false);
                if (firstHitDone && Title == VarionTypeEnum.Istovan) StartRoutine(ModifyAngularDragCor());
            }
            // EnableBraking clears landing, and a later contact sets it again so that damage is
            // still gathered; long-jump titles do not set it again while braking.
            if (!landing && !(IsLongJump(Title) && braking)) landing = true;
            if (landing) carDamageController?.AddCollisionVector(collision.RelativeVelocity);
            // The first late contact turns the rider into a ragdoll; the argument is true for
            // Istovan or when a rigid body was hit.
            if (ragdollController is { ragdollEnabled: false })
                ragdollController.EnableRagdoll(Title == VarionTypeEnum.Istovan || bodyContact);
            else if (ragdollController is null && (IsCorvalle(Title) || Title == VarionTypeEnum.Istovan))
                PointsManager.Instance?.StopAirTimePoints();
        }

        if (bodyContact)
        {
            if (afterJump)
            {
                TryDisableInputConstantForce();
                if (rigid.Interpolation != RigidbodyInterpolation.Interpolate) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
                if (!other.CompareTag(HitPointAddedTag) && !ownLayer)
                {
                    // Retagging the object marks it as scored, so further contacts with it show no
                    // new hit notification.
                    other.Tag = HitPointAddedTag;
                    if (collision.ContactCount > 0) PointsManager.Instance?.ShowHitNotification(collision.GetContact(0).Point);
                }
                if (afterJumpWithDelay && GameManager.inGameplay && !ownLayer)
                {
                    Vibration.PlayMediumVibe(false);
                    PlayHitSound(otherBody!.Mass);
                }
                FirstHitStep();
            }
            if (ragdollController is null && landing && !braking && !rigid.IsKinematic) EnableBraking();
        }

        // Body contacts pass through here as well. PlayHitSound's interval then drops the second
        // sound, and afterFirstHit drops the second FirstHitStep.
        if (afterJump)
        {
            TryDisableInputConstantForce();
            if (afterJumpWithDelay && GameManager.inGameplay && !ownLayer)
            {
                Vibration.PlayMediumVibe(false);
                // Mass 0 stands for a contact without a body to weigh, which cannot select the
                // horn.
                PlayHitSound(0f);
            }
            FirstHitStep();
            additionalEvents.OnCollision();
        }
        // A kinematic body has been taken out of physics, for example by the shredder, and must
        // not start braking.
        if (landing && !braking && !rigid.IsKinematic) EnableBraking();
    }

    /// <summary>The first hit after the take-off; runs once.</summary>
    private void FirstHitStep()
    {
        // The delay is checked too, so a touch on the ramp does not use up this one-time step.
        if (afterFirstHit || !afterJumpWithDelay) return;
        if (disableAllWheelOnFirstHit) DisableAllWheels();
        currentMouseDelta = 0f;
        if (CanUseTurnOnInput && constantForce is not null) constantForce.Enabled = false;
        // Besides guarding this method, the flag keeps DisableBoost from starting the flight loop
        // again.
        afterFirstHit = true;
        Sfx?.StopSound(flyLoopClip);
        SetFlyingAnimation(false);
        TryRevertCenterOfMass();
        additionalEvents.OnFirstCollision();
    }

    /// <summary>
    /// Sparks for sliding contacts, at most once per particleMinInterwal of game time across all
    /// objects touched.
    /// </summary>
    protected override void OnCollisionStay(Collision collision)
    {
        if (INACTIVE || !afterJump || undestroyableSemafor > 0) return;
        if (IsVehicleOrRiderLayer(collision.SceneObject.Layer)) return;
        float now = Time.Elapsed;
        if (now < lastParticleShow + particleMinInterwal) return;
        lastParticleShow = now;
        var sparks = ParticleController.Instance;
        // Scales with speed and applies to each contact point: 20 m/s gives 8 sparks, and 1 m/s
        // rounds to 0.
        int count = Mathf.RoundToInt(rigid.Velocity.Length() * 0.4f);
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var contact = collision.GetContact(i);
            sparks?.ShowParticle(contact.Point, ParticleController.Type.sparkles, count);
            if (DEBUG) EngineLog.Error($"[Vehicle] contact {i}: {contact.ThisCollider?.SceneObject.Name} / {contact.OtherCollider?.SceneObject.Name}, layer {collision.SceneObject.Layer}");
        }
    }

    // ---- flying animation, wheels, sounds, water ----

    public void SetFlyingAnimation(bool state)
    {
        // Switching off lets the animation finish its loop at double speed instead of cutting it.
        // The flight particles go off even when there is no animation.
        if (!state)
        {
            flyParticles?.SetActive(false);
            if (flyingAnimation is null) return;
            flyingAnimation.DisableLoop();
            flyingAnimation.speed *= 2f;
            flyingAnimation.Enable(true);
            Rig?.SetAdditionalCameraAnims(false, true);
            foreach (var ps in flyingParticles) ps?.Stop(true);
            return;
        }
        if (flyingAnimation is null) return;
        flyingAnimation.Enable();
        Rig?.SetAdditionalCameraAnims(true, false);
        foreach (var ps in flyingParticles) ps?.Play(true);
    }

    /// <summary>Drops every wheel collider: deactivated and detached from the vehicle.</summary>
    public void DisableAllWheels()
    {
        foreach (var w in wheels)
        {
            // Reached from the take-off, from its delayed call and from the first hit, so wheels
            // may be missing or destroyed by then.
            if (w is null || w.IsDestroyed) continue;
            w.SceneObject.SetActive(false);
            w.Transform.SetParent(null, true);
        }
    }

    /// <summary>A hit sound, at most one per 0.15 s of game time.</summary>
    public void PlayHitSound(float mass)
    {
        float now = Time.Elapsed;
        if (now < allowNextHitSoundTime) return;
        allowNextHitSoundTime = now + 0.15f;
        SfxManager.ClipType clip;
        // The horn needs a body heavier than 499. The other clips are picked by adding an offset
        // to an enum value, so the carHit and ragdollHit members must stay consecutive.
        if (HasCarHitSounds(Title))
            clip = mass > 499f ? SfxManager.ClipType.carHitHorn : (SfxManager.ClipType)((int)SfxManager.ClipType.carHit1 + Rng.Range(0, 3));
        else clip = (SfxManager.ClipType)((int)SfxManager.ClipType.ragdollHit4 + Rng.Range(0, 4));
        // The horn ignores the distance to the camera and keeps its normal pitch.
        float volume = clip == SfxManager.ClipType.carHitHorn ? 1f : GetHitSoundVolume();
        float pitch = clip == SfxManager.ClipType.carHitHorn ? 1f : Rng.Range(0.95f, 1.1f);
        Sfx?.PlaySound(clip, volume, pitch, 0f, false);
    }

    /// <summary>1 within 10 m of the camera, fading to silence at about 30 m.</summary>
    public float GetHitSoundVolume()
    {
        var camera = Rig?.Transform ?? Platform.Render.Camera.Main?.Transform;
        // Without a camera the distance counts as 0, which gives full volume.
        float d = camera is null ? 0f : Vector3.Distance(trans.Position, camera.Position);
        // The volume steps down at 10 m, from 1 to 0.67; at 20 m it is 0.34, and from about 30.3 m
        // on it is 0.
        return d < 10f ? 1f : Mathf.Clamp01(1f - 0.033f * d);
    }

    /// <summary>The landing in water: splash, and the vehicle (or its ragdoll) slows in the water.</summary>
    public void EnableWaterVelocity(Vector3 hitPoint)
    {
        isOnWaterHit = true;
        Sfx?.PlaySound(SfxManager.ClipType.waterSplash);
        Presentation.Effects.EffectMaker.Instance?.Show(Presentation.Effects.EffectTypeEnum.WaterSplash, hitPoint);
        if (constantForce is { Enabled: true }) constantForce.Enabled = false;
        // An active ragdoll handles the slowing itself; the vehicle's drag stays as it is and
        // OnWaterTriggeredEvent is not raised.
        if (ragdollController is { } rider && (rider.animatedRagdollEnabled || rider.physicRagdollEnabled))
        {
            rider.EnableWaterVelocity();
            return;
        }
        rigid.Velocity *= waterVelocityFactor;
        rigid.Drag = waterDragFactor;
        // Spin is cut half as hard as speed: a factor of 0.3 keeps 30% of the speed but 60% of the
        // spin.
        rigid.AngularVelocity *= 2f * waterVelocityFactor;
        rigid.AngularDrag = waterDragFactor;
        OnWaterTriggeredEvent.Invoke();
    }

    /// <summary>
    /// Damps the spin after the first hit, then fades the extra drag. A drag of 0.05 jumps to 2.5
    /// and falls by 2 per second, so the loop ends after about 1.2 s.
    /// </summary>
    private IEnumerator ModifyAngularDragCor()
    {
        float d = rigid.AngularDrag;
        rigid.AngularDrag = d * 50f;
        while (MathF.Abs(rigid.AngularDrag - d) > 0.1f)
        {
            rigid.AngularDrag = Mathf.MoveTowards(rigid.AngularDrag, d, 2f * Time.DeltaTime);
            yield return null;
        }
        // The loop stops within 0.1 of the old value, so the exact one is put back here.
        rigid.AngularDrag = d;
    }
}
