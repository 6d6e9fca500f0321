/*
 * Turns one frame of touch input into motion, wheel poses, sound and displays, in a fixed sequence
 * run by Update. Speed is measured first, then one of three input methods (braking, held or
 * released) sets torque, boost and brake lights, and DriveWheels hands that torque to the wheel
 * colliders. SkidMarks next works out which wheels touch the ground, and the angular steering and
 * jump boost after it rely on that fresh allWheelsInAir value. The fields set here carry over
 * between frames, so a step that runs earlier than SkidMarks sees the ground contact of the
 * previous frame. The afterJump flag divides the work: engine pitch and the speed floor belong to
 * the run-up, distance and landing to the flight.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Level.Gates;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using static Game.Vehicles.TitleGroups;

namespace Game.Vehicles;

/// <summary>The frame step while the vehicle is enabled: touch input to torque, steering and boosts; wheels, skid marks and displays.</summary>
public sealed partial class RearWheelDrive
{
    protected override void Update()
    {
        var title = Title;
        float dt = Time.DeltaTime;
        bool pressed = InputGetMouseButtonDown();
        bool released = InputGetMouseButtonUp();
        bool held = InputGetMouseButton();
        float x = Input.PointerPosition.X;
        var rig = Rig;

        // 1. camera auto-rotation
        if (!CanUseRotateOnInput && !useTurnOnlyForCamera && !KeepsCameraAutoRotation(title))
        {
            // The flag is only written while it is still false, so the level controller is no
            // longer asked once auto-rotation is off.
            if (rig is { disableAutoRotation: false } && CanDisableAutoRotation()) rig.disableAutoRotation = true;
        }
        else if (rig is { cameraState: CameraMove.State.jump } && CanDisableAutoRotation()) rig.SetState(CameraMove.State.flying);

        // 2. swipe origin
        if ((CanUseRotateOnInput || useTurnOnlyForCamera || MathMultiplierController.IsInstanceNotNull) && pressed && !released)
            startMousePosX = lastMousePosX = x;

        // 3. speed
        Vector3 v;
        float forwardSpeed;
        // Ordinary vehicles measure forward speed along their own Z axis, so turning the body does
        // not distort it. The other titles may tumble or have a ragdoll as the moving body, so
        // they use the world Z of the ragdoll's velocity, or of the rigid body's when there is no
        // ragdoll.
        if (!IsCorvalle(title) && !IsFlyingOrRagdoll(title))
        {
            v = rigid.Velocity;
            forwardSpeed = trans.InverseTransformDirection(v).Z;
        }
        else
        {
            v = ragdollController is not null ? ragdollController.velocity : rigid.Velocity;
            forwardSpeed = v.Z;
        }
        currentRigidbodySpeedMagnitudeMS = v.Length();
        currentRigidbodyForwardSpeedMagnitudeMS = forwardSpeed;
        currentRigidbodyVelocity = v;

        if (afterJump)
        {
            // 4. after the jump: automatic play, distance, displays, the flight loop's fade
            if (forceInput && released && (GameManager.Instance?.AttemptsPerLevel ?? 0) > 1) forceInput = false;
            // Distance is counted along world Z from startHopPos, following the ragdoll when there
            // is one. Istovan is measured by its rigid body even with a ragdoll.
            float z = ragdollController is not null && title != VarionTypeEnum.Istovan ? ragdollController.position.Z : rigid.Position.Z;
            currentDistanceFloat = z - startHopPos.Z;
            currentDistance = Mathf.RoundToInt(currentDistanceFloat);
            if (GameManager.inGameplay && allowInputBoost)
            {
                if (DistanceManager.IsInstanceNotNull) DistanceManager.Instance!.SetDistance(currentDistance, -1);
                // Speeds are kept in metres per second and shown in km/h, so 10 becomes 36.
                Speedometer.Instance?.SetSpeed(currentRigidbodySpeedMagnitudeMS * 3.6f);
            }
            if ((IsCorvalle(title) || IsFlyingOrRagdoll(title)) && flyLoopVolume > 0f)
            {
                bool elvasko = title == VarionTypeEnum.Elvasko;
                // The fade aims at -0.05 rather than 0 because a Lerp only creeps towards its
                // target; aiming below zero lets the volume cross zero and the loop stop. From 0.5
                // that takes about 8 seconds. Elvasko instead settles at 0.275 and keeps its loop
                // playing.
                flyLoopVolume = Mathf.Lerp(flyLoopVolume, elvasko ? 0.275f : -0.05f, dt * (elvasko ? 0.8f : 0.3f));
                if (flyLoopVolume <= 0f)
                {
                    flyLoopVolume = 0f;
                    Sfx?.StopSound(flyLoopClip);
                }
                else Sfx?.SetSoundVolume(flyLoopClip, flyLoopVolume, false);
            }
        }
        else
        {
            // 5. before the jump: the engine's pitch follows the speed
            if (flyingAnimation is null && !useCustomPitchValues)
            {
                // A skateboard at 25 m/s gets pitch 1.0 and stays within 0.75 to 1.2. Other
                // vehicles at 10 m/s get 0.8, with enginePitchMin as the floor and no practical
                // ceiling.
                float pitch = itsSkateboard ? Math.Clamp(forwardSpeed * 0.04f, 0.75f, 1.2f) : Math.Clamp(forwardSpeed * 0.08f, enginePitchMin, float.MaxValue);
                Sfx?.SetSoundPitch(engineClipType, pitch, false);
            }
            else if (useCustomPitchValues)
                Sfx?.SetSoundPitch(engineClipType, Mathf.Clamp(forwardSpeed * customSpeedFactorPitch, customMinPitch, customMaxPitch), false);
            // While the screen is held this floor can only rise, so a short loss of speed does not
            // drop the engine note: reaching 20 m/s sets it to 0.72, and slowing to 5 m/s then
            // plays 0.72 instead of 0.4. Letting go resets it. The new floor takes effect in the
            // next frame, as the pitch has been set above.
            enginePitchMin = held ? Math.Clamp(forwardSpeed * 0.036f, enginePitchMin, float.MaxValue) : 0.01f;
            Speedometer.Instance?.SetSpeed(forwardSpeed * 3.6f);
        }

        // 6. torque
        if (!climbingGame) torque = 0f;

        // 7. input
        if (!useInputConstantForce && (forceBraking || FinishTarget.IsDone)) BrakingInput(title, pressed, released, forwardSpeed);
        else if (held) HeldInput(title, pressed, x, dt, forwardSpeed);
        else ReleasedInput(title, released, forwardSpeed);

        // 8. math-gate lateral move
        if (MathMultiplierController.IsInstanceNotNull && !afterJump)
        {
            // The sideways position trails the swipe target from SteeringInput, which smooths
            // jerky swipes. Y and Z are passed back unchanged so that only X is steered here.
            inputMoveTarget.X = Mathf.Lerp(inputMoveTarget.X, inputMoveFactor.X, dt * inputMoveSpeed3);
            var p = rigid.Position;
            rigid.MovePosition(new Vector3(inputMoveTarget.X, p.Y, p.Z));
        }

        // 9. turning
        if ((afterJump || (useInputConstantForce && inputConstantBeforeJump)) && !isOnWaterHit
            && ((CanUseRotateOnInput && !afterFirstHit) || useInputConstantForce) && inputRotationTrans is not null)
        {
            if (CanUseTurnOnInput)
            {
                // Roll also produces some yaw and a sideways force, both with the opposite sign: a
                // roll of 20 gives a yaw of -5 and a force of -4000 on X.
                inputRotationEuler.Y = inputRotationZ * -0.25f;
                turnForce.X = inputRotationZ * -200f;
                if (constantForce is not null) constantForce.Force = turnForce;
            }
            inputRotationEuler.Z = inputRotationZ;
            inputRotationTrans.LocalRotation = Quat.Slerp(inputRotationTrans.LocalRotation, Quat.Euler(inputRotationEuler), dt * inputRotationSpeed);
        }

        // 10. flight boost
        if (addFlyingBoost) FlightBoost(title, dt);
        else SetExhoustParticles(exhoustParticlesFactor);

        // 11. wheels and 12. skid marks
        DriveWheels();
        // Must stay ahead of the next two steps, since it refreshes allWheelsInAir, which decides
        // whether they treat the vehicle as flying.
        SkidMarks(title, dt);

        // 13. angular steering of the flight
        if (useInputAngularVelocity && !firstHitDone && allWheelsInAir) AngularSteering(released);

        // 14. jump boost and acceleration
        if (allowBoost) JumpBoostAndAcceleration(title, dt);

        if (!afterJump)
        {
            // 15. never slower than the best speed so far
            if (forceDontSlowDownBeforeJump)
            {
                var vel = rigid.Velocity;
                // The best speed so far acts as a ratchet: a faster frame raises it, a slower one
                // has its velocity rebuilt from it in the current direction. A vehicle at rest has
                // no direction to normalise, so world forward is used, and a backward Z is
                // replaced by a small forward one.
                float speed = vel.Length();
                if (speed < minRigidVelocityMagnitude)
                {
                    var dir = speed > 1E-6f ? vel / speed : Vec3.Forward;
                    if (dir.Z < 0f) dir.Z = 0.1f;
                    rigid.Velocity = dir * minRigidVelocityMagnitude;
                }
                else minRigidVelocityMagnitude = speed;
            }
            return;
        }

        // 16. landing by the wheels (Orvindo)
        if (title == VarionTypeEnum.Orvindo && !landing && !braking) LandingByWheels();
    }

    /// <summary>
    /// For these titles step 1 leaves auto-rotation enabled and only moves the camera from its jump
    /// state to its flying state.
    /// </summary>
    private static bool KeepsCameraAutoRotation(VarionTypeEnum t) => t is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo
        or VarionTypeEnum.Kestrova or VarionTypeEnum.Lorvane or VarionTypeEnum.Pellasko or VarionTypeEnum.Quarvel
        or VarionTypeEnum.Rindavo or VarionTypeEnum.Vardello;

    /// <summary>
    /// Without a level controller the answer is false, so step 1 leaves the camera as it is.
    /// </summary>
    private bool CanDisableAutoRotation() => LevelSelectController.Instance?.CanDisableCameraAutorotation(currentDistanceFloat) ?? false;

    /// <summary>Titles whose braking keeps the boost on the ground and at the finish.</summary>
    private static bool BrakingKeepsBoost(VarionTypeEnum t) => IsCorvalle(t) || IsLongJump(t)
        || t is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Istovan or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel;

    /// <summary>
    /// Runs in place of the other two input methods once braking is forced or the finish is
    /// reached, unless constant-force input is on. Torque stays at zero, but a press after the jump
    /// can still start a boost for titles that allow it.
    /// </summary>
    private void BrakingInput(VarionTypeEnum title, bool pressed, bool released, float forwardSpeed)
    {
        exhoustParticlesFactor = 0f;
        if (forwardSpeed > 0f && !brakin) BrakeLightsOn();
        else if (forwardSpeed <= 0f && brakin) BrakeLightsOff();
        torque = 0f;
        if (title == VarionTypeEnum.Mondrel)
        {
            // Mondrel may start a boost without any boost time left; the other titles need some in
            // the tank.
            if (pressed && afterJump) EnableBoost();
        }
        else
        {
            // Titles outside the list lose their boost at the finish or when a wheel touches the
            // ground. Both cases return early, so a press in that same frame cannot switch it on
            // again. The ground test uses the contact found in the previous frame.
            if (!BrakingKeepsBoost(title))
            {
                if (FinishTarget.IsDone)
                {
                    DisableBoost();
                    return;
                }
                if (!allWheelsInAir && useWheelTrans && !itsAirplane && !itsHelicopter && !canUseBoostOnGround)
                {
                    DisableBoost();
                    return;
                }
            }
            if (pressed && afterJump && currentFlyingBoostTime > 0f) EnableBoost();
        }
        if (released && afterJump) DisableBoost();
    }

    private void HeldInput(VarionTypeEnum title, bool pressed, float x, float dt, float forwardSpeed)
    {
        if (title != VarionTypeEnum.Yestova)
        {
            if (FinishTarget.IsDone) DisableBoost();
            else if (pressed && afterJump)
            {
                // The press that starts a boost also lets the ragdoll go, except while the hand
                // tutorial is showing or for Istovan, which flies by its rigid body.
                if (!(GameTutorial.IsTutorialOnScene && GameTutorial.IsHandTutorialEnabled) && title != VarionTypeEnum.Istovan
                    && ragdollController is { ragdollEnabled: false })
                    ragdollController.EnableRagdoll(false);
                if (currentFlyingBoostTime > 0f || title == VarionTypeEnum.Mondrel) EnableBoost();
            }
        }

        // Steering by swipe ends with the first hit, unless constant-force input is on.
        if (!afterFirstHit || useInputConstantForce) SteeringInput(title, x, dt);

        // Exhaust builds up gradually during a hold, while releasing or braking drops it to zero
        // at once.
        exhoustParticlesFactor = Mathf.Lerp(exhoustParticlesFactor, 1f, dt * 0.33f);
        if (forwardSpeed < 0f)
        {
            if (!brakin && !flying && allowBoost) BrakeLightsOn();
        }
        else if (brakin) BrakeLightsOff();

        // In a climbing game only the frame of the press gives full torque; holding on lets it
        // fade, so the player has to tap again. With a maxTorque of 1000 it loses 650 per second
        // down to 500, in about 0.8 s, then 150 per second for another 3.3 s. This works because
        // Update does not clear torque for climbing games.
        if (!climbingGame || pressed) torque = maxTorque;
        else
        {
            if (torque > maxTorque * 0.5f) torque -= 500f * dt;
            if (torque > 0f) torque -= 150f * dt;
        }
    }

    private void SteeringInput(VarionTypeEnum title, float x, float dt)
    {
        bool constant = useInputConstantForce && (afterJump || inputConstantBeforeJump);
        if (constant) inputRotationZ += inputConstantForceZ;
        if (!CanUseRotateOnInput && !useTurnOnlyForCamera && !MathMultiplierController.IsInstanceNotNull && !useInputConstantForce) return;
        // Two distances are kept: one from the point where the finger last changed direction,
        // which drives rotation, and one from the previous frame, which drives the lateral move
        // and detects the change of direction.
        currentMouseDelta = x - startMousePosX;
        currentMouseFixedDelta = x - lastMousePosX;
        // Moving the origin on a reversal lets the vehicle answer a swipe back without the finger
        // first returning to where it began. After a swipe from 100 to 300, a step back to 290
        // makes 290 the new origin, used from the next frame on.
        if (currentMouseFixedDelta < -0.001f && isInputGoRight)
        {
            isInputGoRight = false;
            startMousePosX = x;
        }
        else if (currentMouseFixedDelta > 0.001f && !isInputGoRight)
        {
            isInputGoRight = true;
            startMousePosX = x;
        }
        if (afterJump)
        {
            float k = title == VarionTypeEnum.Rindavo ? -0.25f : CanUseTurnOnInput ? -1f : -0.5f;
            // The offset acts as a turning rate, so a finger held still away from its origin keeps
            // the vehicle rotating: 200 pixels with a factor of -0.5 turn it by -100 per second
            // until the limit is reached.
            inputRotationZ += currentMouseDelta * k * dt;
            inputRotationZ = Mathf.Clamp(inputRotationZ, -inputRotationMinMax, inputRotationMinMax);
        }
        else if (useInputConstantForce && inputConstantBeforeJump)
            inputRotationZ = Mathf.Clamp(inputRotationZ, -inputRotationMinMax, inputRotationMinMax);
        float range = MinMaxPosDiffX;
        inputMoveFactor.X = Mathf.Clamp(inputMoveFactor.X + currentMouseFixedDelta * 0.5f * dt, -range, range);
        lastMousePosX = x;
    }

    private void ReleasedInput(VarionTypeEnum title, bool released, float forwardSpeed)
    {
        if (climbingGame) torque = 0f;
        if (released && afterJump)
        {
            DisableBoost();
            // For these titles letting go with an empty tank releases the ragdoll, if it is not
            // active already.
            if (title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo or VarionTypeEnum.Kestrova or VarionTypeEnum.Quarvel
                && currentFlyingBoostTime <= 0f && ragdollController is { ragdollEnabled: false })
                ragdollController.EnableRagdoll(false);
        }
        exhoustParticlesFactor = 0f;
        // Climbing games stop here, so their brake lights are not switched by a release.
        if (climbingGame) return;
        if (forwardSpeed > 0f && !brakin && !flying) BrakeLightsOn();
        else if (forwardSpeed <= 0f && brakin) BrakeLightsOff();
        torque = 0f;
    }

    private void FlightBoost(VarionTypeEnum title, float dt)
    {
        // The tank drains in real frame time while the boost is on, and the frame that empties it
        // still gets its push before the boost is switched off below.
        currentFlyingBoostTime -= dt;
        // a tank of no time (a car that never took its upgrade parameters) shows an empty bar, not an endless one
        BoostBar.Instance?.BarFillAmount(targetFlyingBoostTime > 0f ? Math.Clamp(currentFlyingBoostTime / targetFlyingBoostTime, 0f, 1f) : 0f);
        // An active ragdoll is driven through its own controller, as it is then the body that
        // flies. Otherwise the rigid body gains targetFlyBoost per second along its nose: a value
        // of 30 adds 0.6 in a 0.02 s frame.
        if (ragdollController is { ragdollEnabled: true } && title != VarionTypeEnum.Istovan)
            ragdollController.SetVelocity(targetFlyBoost * 0.7f * dt);
        else rigid.Velocity += trans.Forward.Normalized() * (targetFlyBoost * dt);
        Vibration.PlayLightVibe(false);
        SetBoostParticles(1f);
        if (currentFlyingBoostTime > 0f) return;
        DisableBoost();
        if (title != VarionTypeEnum.Istovan && ragdollController is { ragdollEnabled: false }) ragdollController.EnableRagdoll(false);
    }

    private void DriveWheels()
    {
        // Brake torque is derived from maxAngle, so changing that value also changes the braking:
        // 30 gives 300.
        float brake = maxAngle * 10f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w is null || w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            // A mega-ramp car is driven on all its wheels and not braked here. After the jump its
            // wheels turn only during a boost, at a quarter of maxTorque.
            if (itsMegaRampCar)
            {
                if (afterJump)
                {
                    if (wheelSteerScript is not null) wheelSteerScript.EnableSteering = true;
                    w.MotorTorque = addFlyingBoost ? maxTorque * 0.25f : 0f;
                }
                else w.MotorTorque = torque;
                w.BrakeTorque = 0f;
            }
            else
            {
                // The collider's place along the body decides its role: in front of the centre it
                // steers, behind it drives and takes the forced braking. Climbing games drive both
                // ends.
                float localZ = wheelCollidersTrans[i].LocalPosition.Z;
                if (localZ > 0f) w.SteerAngle = currentAngle;
                if (climbingGame) w.MotorTorque = torque;
                else if (localZ < 0f)
                {
                    w.MotorTorque = torque;
                    if (forceBraking) w.BrakeTorque = brake;
                }
                if (!forceBraking) w.BrakeTorque = brakin ? brake : 0f;
            }
            if (useWheelTrans && wheelsTrans[i] is { } model) PoseWheel(w, model);
        }
    }

    private void PoseWheel(WheelCollider w, Transform model)
    {
        w.GetWorldPose(out var p, out var q);
        if (!CanUseRotateOnInput)
        {
            model.SetPositionAndRotation(p, q);
            return;
        }
        // When input rotates the vehicle, only the suspension height and the rolling angle are
        // taken from the collider, and the model otherwise stays put in its parent. The world
        // rotation has to be set first, because the local X angle kept below is read back from it.
        float y = model.Parent is { } parent ? parent.InverseTransformPoint(p).Y : p.Y;
        model.LocalPosition = new Vector3(0f, y, 0f);
        model.Rotation = q;
        model.LocalEulerAngles = new Vector3(model.LocalEulerAngles.X, 0f, 0f);
    }

    private void SkidMarks(VarionTypeEnum title, float dt)
    {
        // Starts from airborne and is cleared by the first wheel found touching the ground.
        allWheelsInAir = true;
        drifting = false;
        // Marks are placed ahead by a little more than one frame of travel: at 30 m/s and 0.02 s
        // that is 0.66 m, or 0.9 m for long-jump titles.
        deltaSkidmarks = currentRigidbodyVelocity * dt * (IsLongJump(title) ? 1.5f : 1.1f);
        skidmarkIntensitivityTotal = 0f;
        var marks = Skidmarks.Current;

        // After a win this title only gets marks of zero intensity, and the early return leaves
        // allWheelsInAir true for the rest of the frame.
        if (title == VarionTypeEnum.Mondrel && GameManager.win)
        {
            for (int i = 0; i < wheels.Length; i++)
            {
                if (marks is not null && wheelsTrans[i] is { } model)
                    skidmarksID[i] = marks.AddSkidMark(model.Position + deltaSkidmarksPos, 0f, skidmarksID[i]);
            }
            return;
        }

        var bank = Sfx;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w is null || w.IsDestroyed) continue;
            float intensity = 0f;
            bool grounded = w.IsActiveAndEnabled && w.GetGroundHit(out wheelHits[i]);
            if (grounded)
            {
                // Set before the skip below, so that vehicles without wheel models still know they
                // are on the ground.
                allWheelsInAir = false;
                if (!useWheelTrans) continue;
                if (!wheelIgnoreSkidMark[i])
                {
                    var hit = wheelHits[i];
                    // Sideways slip of 0.6 and forward slip of 0.4 give 0.33; braking doubles that
                    // to 0.66, and a vehicle with five or more wheels halves it.
                    intensity = MathF.Abs(hit.SidewaysSlip) * 0.33f + MathF.Abs(hit.ForwardSlip) * 0.33f;
                    if (brakin) intensity *= 2f;
                    if (wheels.Length >= 5) intensity *= 0.5f;
                    deltaSkidmarksPos.X = wheelCollidersTrans[i].LocalPosition.X > 0f ? skidmarkDeltaPosX : -skidmarkDeltaPosX;
                    if (marks is not null)
                        skidmarksID[i] = marks.AddSkidMark(hit.Point + deltaSkidmarks + deltaSkidmarksPos, intensity, skidmarksID[i]);
                }
            }
            else
            {
                if (!useWheelTrans) continue;
                if (!wheelIgnoreSkidMark[i] && wheelsTrans[i] is { } model)
                {
                    deltaSkidmarksPos.X = wheelCollidersTrans[i].LocalPosition.X > 0f ? skidmarkDeltaPosX : -skidmarkDeltaPosX;
                    // A wheel in the air still adds a mark, but with zero intensity, and keeps its
                    // returned ID for the next call.
                    if (marks is not null) skidmarksID[i] = marks.AddSkidMark(model.Position + deltaSkidmarksPos, 0f, skidmarksID[i]);
                }
            }
            if (wheelParticles[i] is { } ps)
            {
                if (intensity > 0.25f)
                {
                    ps.Emission.Enabled = true;
                    drifting = true;
                    bank?.SetSoundVolume(SfxManager.ClipType.skidmarksLoop, intensity, false);
                }
                else ps.Emission.Enabled = false;
            }
            else if (intensity > 0.25f) drifting = true;
            skidmarkIntensitivityTotal += intensity;
        }

        if (!useWheelTrans) return;
        // The loop sounds once the wheels' intensities add up to more than 1, and its volume is a
        // quarter of the sum: four wheels at 0.3 give 1.2 and a volume of 0.3. This overrides the
        // volume set for single wheels above.
        if (skidmarkIntensitivityTotal * 0.25f > 0.25f)
        {
            bank?.PlaySoundLoop(SfxManager.ClipType.skidmarksLoop, 0.85f, 1f);
            bank?.SetSoundVolume(SfxManager.ClipType.skidmarksLoop, skidmarkIntensitivityTotal * 0.25f, false);
        }
        else bank?.StopSound(SfxManager.ClipType.skidmarksLoop);
        if (title is VarionTypeEnum.Alvetta or VarionTypeEnum.Brisko or VarionTypeEnum.Dunmere)
        {
            // Sliding alone earns nothing: the vehicle must also point more than 30 degrees away
            // from its direction of travel. A frame that misses either condition cancels the
            // drift.
            if (drifting && Vec3.Angle(trans.Forward, rigid.Velocity) > 30f) PointsManager.Instance?.AddDriftPoints();
            else PointsManager.Instance?.CancelDrift();
        }
    }

    private void AngularSteering(bool released)
    {
        if (addFlyingBoost)
        {
            angularVelocity = rigid.AngularVelocity;
            inputRot = Quat.ToEuler(rigid.Rotation);
            if (released)
            {
                // isUsedInputAngularVelocity makes the counter-spin happen once per use of the
                // steering. Spin about X becomes four times the input speed, at most 0.2: 0.04
                // gives 0.16, while 0.1 is cut to 0.2.
                if (!isUsedInputAngularVelocity) return;
                isUsedInputAngularVelocity = false;
                rigid.AngularVelocity = angularVelocity with { X = Math.Clamp(inputAngularVelocitySpeed * 4f, 0f, 0.2f) };
                return;
            }
            if (!Input.GetPointer(0)) return;
            if (angularVelocity.X > -inputAngularVelocityLimit)
            {
                isUsedInputAngularVelocity = true;
                angularVelocity.X -= inputAngularVelocitySpeed;
            }
            // Euler angles above 180 stand for negative tilt, so -35 degrees reads as 325. With an
            // inputMaxRot of 330 the spin stops there, while at 340 it may continue.
            if (inputRot.X > 180f && inputRot.X < inputMaxRot) angularVelocity.X = 0f;
            rigid.AngularVelocity = angularVelocity;
            return;
        }
        // Handles a boost that has already ended while steering was in use: the same single
        // counter-spin, but with a cap of 1.
        if (!isUsedInputAngularVelocity) return;
        isUsedInputAngularVelocity = false;
        angularVelocity = rigid.AngularVelocity;
        inputRot = Quat.ToEuler(rigid.Rotation);
        rigid.AngularVelocity = angularVelocity with { X = Math.Clamp(inputAngularVelocitySpeed * 4f, 0f, 1f) };
    }

    private void JumpBoostAndAcceleration(VarionTypeEnum title, float dt)
    {
        // Without a ragdoll, or for Istovan, the jump push follows the world axes, so the body's
        // tilt does not redirect it. With a ragdoll it follows the vehicle's own axes, and stops
        // once physics has taken over the ragdoll.
        if (ragdollController is null || title == VarionTypeEnum.Istovan)
        {
            if (allWheelsInAir && flying)
            {
                startedBoost = true;
                // Normalising keeps the push at boostVelocity whatever the scale factor; the
                // factor only tilts it. A factor of 1 gives about 0.89 up and 0.45 forward.
                if (title != VarionTypeEnum.Alvetta)
                    rigid.Velocity += Vector3.Normalize(Vec3.Forward * 0.5f + Vec3.Up * boostVelocityScaleFactor) * boostVelocity;
                DecayJumpBoost(dt);
            }
            else
            {
                Accelerate(dt);
                StiffenSuspension(dt);
            }
            return;
        }
        if (ragdollController.physicRagdollEnabled) return;
        if (allWheelsInAir && flying)
        {
            startedBoost = true;
            rigid.Velocity += Vector3.Normalize(trans.Forward * 0.5f + trans.Up * boostVelocityScaleFactor) * boostVelocity;
            DecayJumpBoost(dt);
        }
        else
        {
            Accelerate(dt);
            if (!FlyingOrRagdoll) StiffenSuspension(dt);
        }
    }

    private void DecayJumpBoost(float dt)
    {
        // The target lies just below zero so that the test after it can succeed. A boost of 1 runs
        // out in about half a second, and clearing allowBoost then ends ground acceleration as
        // well.
        boostVelocity = Mathf.MoveTowards(boostVelocity, -0.1f, 2f * dt);
        if (boostVelocity >= 0f) return;
        allowBoost = false;
        BrakeLightsOff();
    }

    private void Accelerate(float dt)
    {
        // The value built up on the ground, one unit per second, is the same one the jump push
        // starts from, so a longer run-up can give a stronger jump until the target is reached.
        boostVelocity = Mathf.MoveTowards(boostVelocity, targetAccelerationBoost, dt);
        rigid.Velocity += trans.Forward.Normalized() * (boostVelocity * dt);
    }

    private void StiffenSuspension(float dt)
    {
        if (easySuspension is null) return;
        // Both values approach their targets by at most one unit per second, so the suspension
        // changes gradually instead of jolting the body.
        easySuspension.dampingRatio = Mathf.MoveTowards(easySuspension.dampingRatio, 3f, dt);
        easySuspension.naturalFrequency = Mathf.MoveTowards(easySuspension.naturalFrequency, 5f, dt);
    }

    private void LandingByWheels()
    {
        float now = Time.RealtimeSinceStartup;
        if (now < intervalGrounded) return;
        // Wheels are checked at most every 0.3 s of real time, and contacts in the first half
        // second after the jump are ignored, as a wheel may still be touching the ramp.
        intervalGrounded = now + 0.3f;
        if (Time.UnscaledElapsed <= jumpTime + 0.5f) return;
        foreach (var w in wheels)
        {
            // One wheel on the ground is enough to count as landed; the return keeps the other
            // wheels from repeating the sound and the braking.
            if (w is null || w.IsDestroyed || !w.IsGrounded) continue;
            Vibration.PlayMediumVibe(false);
            PlayHitSound(1000f);
            Sfx?.StopSound(flyLoopClip);
            EnableBraking();
            return;
        }
    }
}
