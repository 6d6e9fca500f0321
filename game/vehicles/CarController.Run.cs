using System.Collections;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>The side-view car's run: the drive, the control of every late frame, the jump with its boost, the air-time
/// coins and the end of the run.</summary>
public sealed partial class CarController
{
    private static bool PointerHeld => Input.GetPointer(0);

    // ---- drive ----

    protected override void Update()
    {
        if (!PointerHeld)
        {
            if (backwheel is not null) backwheel.UseMotor = false;
            if (frontwheel is not null) frontwheel.UseMotor = false;
            return;
        }
        float dt = Time.DeltaTime;
        if (currentMotorSpeed > 0f)
        {
            var driven = powerOnRearWheels ? frontwheel : backwheel;
            currentMotorSpeed = driven?.JointSpeed ?? currentMotorSpeed;
            currentMotorSpeed = Mathf.Lerp(currentMotorSpeed, -100f, dt * motorSpeedLerpSpeed * 2f);
        }
        else currentMotorSpeed = Mathf.Lerp(currentMotorSpeed, -speedF, dt * motorSpeedLerpSpeed);
        if (powerOnRearWheels && frontwheel is not null)
        {
            motorFront = new JointMotor2D(currentMotorSpeed, torqueF);
            frontwheel.Motor = motorFront;
        }
        if (powerOnFrontWheels && backwheel is not null)
        {
            motorBack = new JointMotor2D(currentMotorSpeed, torqueF);
            backwheel.Motor = motorBack;
        }
    }

    // ---- late frame ----

    protected override void LateUpdate()
    {
        if (Input.GetPointerDown(0)) ExhaustParticles(true);
        else if (Input.GetPointerUp(0)) ExhaustParticles(false);
        bool held = PointerHeld;
        if (!afterJump)
        {
            velocityMagnitude = carRigid.Velocity.Length();
            float pitch = Math.Max(velocityMagnitude * 0.036f, enginePitchMin);
            Sfx?.SetSoundPitch(engineClipType, pitch, false);
            enginePitchMin = held ? pitch : 0.01f;
            var v = carRigid.Velocity;
            if (held && v.X < minVelocityX) carRigid.Velocity = new Vector2(minVelocityX, v.Y);
            else minVelocityX = v.X;
            CheckDistanceFromRamp();
            return;
        }
        if (waitForTouchDown && Input.GetPointerDown(0)) waitForTouchDown = false;
        Tilt(held);
        EngineVolume(held);
        CheckGameOver();
    }

    private void Tilt(bool held)
    {
        if (itsFirstHit && waitForTouchDown)
        {
            carRigid.AngularVelocity = 0f;
            return;
        }
        if (!itsFirstHit && (airTimeReset || AnyWheelsTouchingSomething)) return;
        float w = carRigid.AngularVelocity;
        if (held && w < angularVelocityLimit) carRigid.AngularVelocity = w + angularVelocitySpeed;
        else if (!held && w > -angularVelocityLimit) carRigid.AngularVelocity = w - angularVelocitySpeed;
    }

    private void EngineVolume(bool held)
    {
        float dt = Time.DeltaTime;
        float top = itsElectricCar ? 0.66f : 0.85f;
        if (held && AnyWheelsTouchingSomething)
        {
            if (engineSoundVolume < top) engineSoundVolume += dt * 3f;
        }
        else if (engineSoundVolume > 0f) engineSoundVolume -= dt * 1.5f;
        Sfx?.SetSoundVolume(SfxManager.ClipType.engineLoopMedium, engineSoundVolume, false);
    }

    /// <summary>Before the jump: a car that lifts off the ramp more than <see cref="expectedRampDistance"/> is pulled back down.</summary>
    public void CheckDistanceFromRamp()
    {
        var up2 = Up2D;
        var hit = Physics2D.Raycast(carRigid.Position, -up2, 10f, groundLayerMask);
        if (!hit || hit.Distance <= expectedRampDistance) return;
        carRigid.AddForce(up2 * ((hit.Distance - expectedRampDistance) * -5000f), ForceMode2D.Force);
    }

    // ---- end checks ----

    private void UpdateDistance()
    {
        currentDistanceFloat = carRigid.Position.X - startHopPos.X;
        currentDistance = (int)MathF.Round(currentDistanceFloat);
    }

    /// <summary>After the jump, every late frame: the distance, then the stop and the roof tests.</summary>
    public void CheckGameOver()
    {
        UpdateDistance();
        DistanceManager.Instance?.SetDistance(currentDistance, maxDistance);
        if (ResultScreenManager.Instance is { } result) result.totalDistance = currentDistance;
        if (CheckVelocity())
        {
            GameOver(false);
            return;
        }
        var up2 = Up2D;
        transUp = new Vector3(up2, 0f);
        if (carRigid.Velocity.Length() >= 3.5f || Vector2.Dot(up2, up) >= -0.5f) return;
        if (!Physics2D.Raycast(carRigid.Position, up2, rolloverDistance, groundLayerMask)) return;
        if (IgnoreGameOverUpsideDown)
        {
            TriggeredGameOverUpsideDownEvent?.Invoke();
            return;
        }
        GameOver(false);
    }

    /// <summary>Whether the car has stopped: slower than 1.25 with nothing held (a zone may suspend the test).</summary>
    public bool CheckVelocity()
    {
        bool slow = carRigid.Velocity.Length() < 1.25f;
        if (IgnoreGameOverVelocity)
        {
            if (slow) TriggeredGameOverVelocityEvent?.Invoke();
            return false;
        }
        if (Input.AnyKey || PointerHeld) return false;
        return slow;
    }

    // ---- jump ----

    /// <summary>The take-off at the ramp end: the distance base, the camera, the boost and the air-time coins.</summary>
    public void Jump()
    {
        if (VarionTypeConfig.varionType != VarionTypeEnum.Hestrel && !GameManager.liveOps) GameManager.Instance?.SetTimescaleAfterJump();
        startHopPos = MyPosition;
        maxDistance = (int)MathF.Round(FinishTrigger.FinishWorldPos.X - startHopPos.X);
        CameraMove2D.Instance?.VehicleWasJumped();
        afterJump = true;
        if (cf2d is not null) cf2d.Enabled = false;
        if (capsule is not null) capsule.Enabled = false;
        StartRoutine(JumpDelay(), JumpDelayName);
        StartRoutine(AirTimeCor(), AirTimeCorName);
        OnJump?.Invoke();
    }

    /// <summary>The jump boost: for 0.5 s the speed grows along the flight, from nothing to <see cref="boostFactor"/>.</summary>
    public IEnumerator JumpDelay()
    {
        var bank = Sfx;
        bank?.StopSound(engineClipType);
        bank?.PlaySound(SfxManager.ClipType.boostStart);
        bank?.PlaySoundLoop(SfxManager.ClipType.boostLoop);
        bank?.PlaySoundLoop(SfxManager.ClipType.flyLoop);
        bank?.PlaySoundLoop(engineClipType, 1f, 0.5f);
        bank?.PlaySoundLoop(SfxManager.ClipType.engineLoopMedium, 1f, 0f);
        boostObject?.SetActive(true);
        float end = Time.Elapsed + 0.5f;
        while (Time.Elapsed < end)
        {
            var v = carRigid.Velocity;
            if (v.LengthSquared() > 0f) carRigid.Velocity = v + Vector2.Normalize(v) * (boostFactor * (1f - (end - Time.Elapsed) * 2f));
            Vibration.PlayLightVibe(false);
            yield return Wait.PhysicsStep;
        }
        boostObject?.SetActive(false);
        afterJumpDelay = true;
        if (waitForTouchDown) ExhaustParticles(false);
        Sfx?.StopSound(SfxManager.ClipType.boostLoop);
        for (int i = 0; i < allParts.Length; i++)
            if (partColliderEnabledOnStart[i]) allParts[i].EnableCollider(true);
        OnJumpDelay?.Invoke();
    }

    /// <summary>Air-time coins: after a first pause, growing payments while the car flies; every contact pauses them again.</summary>
    public IEnumerator AirTimeCor()
    {
        CoinsManager.Instance?.ShowAirCoins();
        yield return Wait.RealSeconds(airTimeStartDelay);
        while (true)
        {
            airTimeSeconds = 0f;
            float payment = airTimeCoinsIncrease;
            bool breakOffPending = Rng.Value <= 0.25f;
            float breakOffTime = Rng.Range(2.5f, 5f);
            while (true)
            {
                if (airTimeReset)
                {
                    airTimeReset = false;
                    yield return Wait.RealSeconds(airTimeStartDelay);
                    break;
                }
                int coins = (int)MathF.Round(payment);
                ResultScreenManager.Instance?.AddTotalReward(coins);
                CoinsManager.Instance?.AddAirCoins(coins);
                yield return Wait.RealSeconds(airTimeCoinsInterval);
                airTimeSeconds += airTimeCoinsInterval;
                if (payment < 100f) payment += Time.DeltaTime * 33f;
                if (!airTimeReset && breakOffPending && airTimeSeconds >= breakOffTime)
                {
                    breakOffPending = false;
                    BreakOffFrontPiece();
                }
            }
        }
    }

    /// <summary>Knocks loose the detachable piece farthest ahead of the car (first in order on ties), when one is ahead.</summary>
    private void BreakOffFrontPiece()
    {
        float carX = carRigid.Position.X;
        Part2D_CPI? pick = null;
        foreach (var p in allPartsCPI)
        {
            if (!p.CanDetach) continue;
            float x = p.Position.X;
            if (x > carX && (pick is null || x > pick.Position.X)) pick = p;
        }
        pick?.EnableRigid(true, true);
    }

    // ---- the end of the run ----

    /// <summary>Ends the run once: the final distance, the burst (or, before the finish, the wheels come loose) and the result page.</summary>
    public void GameOver(bool destroyCar)
    {
        if (!Enabled) return;
        Enabled = false;
        UpdateDistance();
        DistanceManager.Instance?.SetDistance(currentDistance, -1);
        if (ResultScreenManager.Instance is { } result)
        {
            result.totalDistance = currentDistance;
            result.AddDistanceToTotalReward();
        }
        StopRoutine(JumpDelayName);
        StopRoutine(AirTimeCorName);
        ExhaustParticles(false);
        DisableWheelContacts();
        if (destroyCar) BurstApart();
        else if (!FinishTrigger.IsDone)
            foreach (var j in wheelJoints2D) j.Enabled = false;
        GameManager.Instance?.EndGameplay();
    }

    /// <summary>The skip button and the reset zones: after the jump the car bursts; before it the attempt starts again.</summary>
    public void TryGameOver()
    {
        if (afterJump) GameOver(true);
        else GameManager.Instance?.ResetGameplay();
    }

    /// <summary>Puts the car at rest at the finish (a debug action).</summary>
    public void TeleportAtTheEnd()
    {
        if (!afterJump) Jump();
        StopRoutine(JumpDelayName);
        StopRoutine(AirTimeCorName);
        var finish = FinishTrigger.FinishWorldPos;
        Trans.SetPositionAndRotation(finish, Quaternion.Identity);
        carRigid.Velocity = Vector2.Zero;
        carRigid.AngularVelocity = 0f;
        carRigid.IsKinematic = true;
    }
}
