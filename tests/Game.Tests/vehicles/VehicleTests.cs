/*
 * Runs the player's vehicle through a whole attempt on flat ground: set-up, drive, parameters
 * trigger, jump, boosted flight and end of run. The constructor prepares the level and upgrades,
 * LaunchMain loads the vehicle and holds it still, and StartGameplay releases it. Tests then act
 * through a simulated pointer or direct calls and watch the vehicle's state frame by frame.
 * Vehicle and Game look up the current instance on each use, so a test that crosses a scene reload
 * keeps the old object in a local.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Storage;
using Platform.UI;
using ConstantForce = Platform.Physics3D.ConstantForce;
using P = Game.Vehicles.CarParameterManager.CarParameters;

namespace Game.Tests.vehicles;

/// <summary>The vehicle in a flat test level: set-up, the drive on the pointer, the triggers, the jump and the end of the run.</summary>
public sealed class VehicleTests : VehicleWorld
{
    private static readonly Vector2 Finger = new(270f, 300f);
    private Image? _bar;

    public VehicleTests()
    {
        // A value here makes the level place a parameters trigger at z = 10 and the jump trigger
        // at z = 40, so the vehicle passes them in that order.
        JumpTriggerZ = 40f;
        ConfigureUpgrades = u =>
        {
            u.minParameters = new P { torque = 900f, frictionSlip = 0.4f, frictionValue = 1f, flyingBoost = 20f, flyingBoostTime = 1.5f, accelerationBoost = 2f, jumpBoost = 0.3f };
            // All three names refer to one record, so the derived parameters are the same at any
            // upgrade level and the tests can expect fixed numbers.
            u.maxParameters = u.max200Parameters = u.minParameters;
            // The image is made while "Main" is being built, so _bar stays null until LaunchMain
            // has run.
            _bar = new SceneObject("Bar", true).AddComponent<Image>();
            u.SceneObject.AddComponent<BoostBar>().barImage = _bar;
        };
    }

    [Fact]
    public void WithoutAVehicleTheReadOutsAreNeutral()
    {
        // No scene is launched here: the static members must answer with defaults instead of
        // failing on a missing vehicle.
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (RearWheelDrive.Velocity, RearWheelDrive.AngularVelocity, RearWheelDrive.WorldPos));
        Assert.Equal(new Vector2(0.95f, 1.05f), RearWheelDrive.BoostStartSoundPitch);
        Assert.Equal(1f, RearWheelDrive.AvailableBoostTimeNormalized);
    }

    [Fact]
    public void TheSetUpGathersWheelsAndHoldsTheVehicleStillUntilTheStart()
    {
        var roster = LaunchMain();
        var v = Vehicle;
        Assert.Equal(4, v.wheels.Length);
        Assert.True(v.useWheelTrans);
        // Each wheel has a "Particles" child before its "Model" child, so the visual wheel can't
        // simply be the first child.
        Assert.All(v.wheelsTrans, t => Assert.Equal("Model", t!.SceneObject.Name));
        Assert.All(v.skidmarksID, id => Assert.Equal(-1, id));
        // High drag holds the vehicle in place until StartGameplay sets it to 0.
        Assert.Equal(10f, v.rigid.Drag);
        Assert.Equal(1000f, v.rigid.Mass);
        // The defaults keep the vehicle's own torque of 300; the 900 from the upgrades arrives
        // only at the parameters trigger.
        Assert.Equal(300f, v.defaultParameters!.torque);
        Assert.Same(StartingPlayerLocation.Instance!.Transform, v.Transform.Parent);
        Assert.Equal(0.33f, Skidmarks.Current!.markWidth);

        Game.StartGameplay();
        Assert.Equal(0f, v.rigid.Drag);
        var down = v.GetComponent<ConstantForce>()!;
        Assert.Equal(new Vector3(0f, -10000f, 0f), down.RelativeForce);
        Assert.True(roster.IsCarLoaded);
    }

    /// <summary>
    /// The force is picked by the strength of gravity, with the change somewhere between 8 and 9.
    /// Gravity is altered after loading and still counts, because the choice is made no earlier
    /// than the start of gameplay.
    /// </summary>
    [Theory]
    [InlineData(-8f, -6000f)]
    [InlineData(-9f, -10000f)]
    public void WeakGravityGetsTheWeakDownForce(float gravity, float force)
    {
        LaunchMain();
        Physics.Gravity = new Vector3(0f, gravity, 0f);
        Game.StartGameplay();
        Assert.Equal(force, Vehicle.GetComponent<ConstantForce>()!.RelativeForce.Y);
    }

    [Fact]
    public void ATemplateWithItsOwnDownForceKeepsIt()
    {
        // The replaced text must match the template exactly, or the template stays unchanged and
        // the vehicle gets the standard force.
        WriteTemplate("TestCar", CarTemplate().Replace("{ \"type\": \"RearWheelDrive\"", "{ \"type\": \"ConstantForce\", \"fields\": { \"RelativeForce\": [0, -123, 0] } }, { \"type\": \"RearWheelDrive\""));
        LaunchMain();
        Game.StartGameplay();
        Assert.Equal(-123f, Vehicle.GetComponent<ConstantForce>()!.RelativeForce.Y);
    }

    /// <summary>
    /// The alpha is 0 at both ends and 1 in the middle, while the emission rate keeps rising with
    /// the fill: 4, 12, 25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 12)]
    [InlineData(0f, 0f, 4)]
    [InlineData(1f, 0f, 25)]
    public void ExhaustPeaksAtHalfFill(float fill, float alpha, int rate)
    {
        WriteTemplate("TestCar", CarTemplate(", \"exhoustParticles\": [ { \"ref\": \"WheelFL/Particles\", \"component\": \"ParticleSystem\" } ]"));
        LaunchMain();
        var ps = Vehicle.exhoustParticles[0];
        Assert.Equal(fill, Vehicle.SetExhoustParticles(fill));
        Assert.Equal(alpha, ps.Main.StartColor.Min.A, 4);
        Assert.Equal(rate, ps.Emission.RateOverTime);
    }

    [Fact]
    public void HoldingDrivesTheCarAndLettingGoLightsTheBrakes()
    {
        LaunchMain();
        var v = Vehicle;
        Game.StartGameplay();
        Host.Press(Finger);
        Host.RunSeconds(1.5f);
        Assert.True(v.currentRigidbodyForwardSpeedMagnitudeMS > 1f, $"speed {v.currentRigidbodyForwardSpeedMagnitudeMS}");
        // A negative local z picks a rear wheel, since the template puts the rear axle at z =
        // -1.3.
        Assert.Equal(v.maxTorque, v.wheels.First(w => w.Transform.LocalPosition.Z < 0f).MotorTorque);
        Assert.False(v.brakin);
        var glow = v.brakeLightsObject!;
        Assert.False(glow.ActiveSelf);
        Host.Release(Finger);
        // Two frames let the pointer change reach the vehicle before its state is read.
        Host.RunFrames(2);
        Assert.True(v.brakin);
        Assert.True(glow.ActiveSelf); // the brake-light object follows the lights, not the end-of-run braking
        Host.Press(Finger);
        Host.RunFrames(2);
        Assert.False(glow.ActiveSelf);
        Host.Release(Finger);
        Host.RunFrames(2);
        Assert.All(v.wheels, w => Assert.Equal(v.maxAngle * 10f, w.BrakeTorque));
    }

    [Fact]
    public void TheRunUpTakesTheParametersOnceAndTheRampEndJumpsOnce()
    {
        LaunchMain();
        var v = Vehicle;
        int parametersSet = 0, jumps = 0, triggerJumps = 0;
        RearWheelDrive.AdditionalEvents.OnParametersSetEvent += () => parametersSet++;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent += () => jumps++;
        JumpTrigger.OnJumpEvent += () => triggerJumps++;
        Game.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => v.allowBoost, 15f), "the parameters trigger was reached");
        Assert.Equal(900f, v.maxTorque);
        Assert.Equal(1.5f, v.currentFlyingBoostTime, 3);
        Assert.Equal(v.targetFlyingBoostTime, v.currentFlyingBoostTime);
        // The trigger turns its own collider off after use, so it can't be entered twice.
        Assert.False(SceneObject.Find("Parameters")!.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(Host.RunUntil(() => v.afterJump, 15f), "the jump trigger was reached");
        Assert.Equal(0.3f, v.boostVelocity, 1);
        Assert.True(v.flying);
        Assert.False(v.GetComponent<ConstantForce>()!.Enabled);
        // Half a second more of flight would show any event that fires again while the vehicle
        // leaves the trigger.
        Host.RunSeconds(0.5f);
        Assert.Equal((1, 1, 1), (parametersSet, jumps, triggerJumps));
        // A direct call after the jump must do nothing, so the count stays at 1.
        v.Jump();
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void TheFlightBoostDrainsWhileHeldAndTheBarFollows()
    {
        LaunchMain();
        var v = Vehicle;
        Game.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => v.afterJump, 20f));
        Assert.True(v.addFlyingBoost);
        Host.RunSeconds(0.5f);
        // The budget is 1.5 seconds, so holding for 0.5 leaves about 1.0; the range allows for
        // frame steps and the moment the drain starts.
        Assert.InRange(v.currentFlyingBoostTime, 0.8f, 1.2f);
        Assert.Equal(v.currentFlyingBoostTime / v.targetFlyingBoostTime, _bar!.FillAmount, 2);
        Host.Release(Finger);
        Host.RunFrames(2);
        Assert.False(v.addFlyingBoost);
        float left = v.currentFlyingBoostTime;
        Host.RunSeconds(0.3f);
        // Without the pointer held the drain stops completely, so the remaining time is compared
        // exactly.
        Assert.Equal(left, v.currentFlyingBoostTime);
    }

    [Theory]
    [InlineData(2.5f, 1.1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void TheJumpBoostIsClampedToItsRange(float jumpBoost, float boost)
    {
        // Adding to the callback keeps the constructor's set-up and runs after it, when the shared
        // record already exists.
        ConfigureUpgrades += u => u.minParameters.jumpBoost = u.maxParameters.jumpBoost = jumpBoost;
        LaunchMain();
        Game.StartGameplay();
        // The parameter record keeps the raw value; only the vehicle's boostVelocity is limited,
        // to between 0 and 1.1.
        Assert.Equal(jumpBoost, Upgrades.currentParameters.jumpBoost);
        Vehicle.Jump();
        Assert.Equal(boost, Vehicle.boostVelocity);
    }

    [Fact]
    public void TheSkipButtonRestartsBeforeTheJumpAndEndsTheRunInPlaceAfterIt()
    {
        LaunchMain();
        // The first press reloads the scene and replaces the game manager, so the old one is kept
        // here to check that it is destroyed.
        var first = Game;
        Game.StartGameplay();
        Game.ButtonSoftResetGameplay();
        Host.RunFrames(2);
        Assert.True(first.IsDestroyed);
        // The roster is looked up again because the reload made a new one, and the next vehicle
        // has to be loaded before the test goes on.
        var roster = NewCarCounterManager.Instance!;
        Assert.True(Host.RunUntil(() => roster.IsCarLoaded, 20f));
        Host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 2f);
        Host.RunFrames(2);

        var v = Vehicle;
        var game = Game;
        Game.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => v.afterJump, 20f));
        int resets = 0;
        v.OnResetTriggeredEvent.AddListener(() => resets++);
        Game.ButtonSoftResetGameplay();
        Assert.True(v.hasReseted);
        Assert.True(v.rigid.IsKinematic); // the default title destroys the vehicle where it is
        Assert.All(v.renderers, r => Assert.False(r.Enabled));
        Assert.Equal(1, resets);
        // The run ends some time after the press, with the result page shown and the same game
        // manager still alive. Another press then restarts the scene.
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 5f));
        Assert.False(game.IsDestroyed);
        Assert.Equal(BoardManager.Board.resultPage, BoardManager.Instance!.CurrentBoard);

        Game.ButtonSoftResetGameplay();
        Host.RunFrames(2);
        Assert.True(game.IsDestroyed);
    }

    [Fact]
    public void TheRunEndsOnlyAfterTheStuntNotificationsFinish()
    {
        LaunchMain();
        var v = Vehicle;
        Game.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => v.afterJump, 20f));
        Host.Release(Finger);
        var points = PointsManager.Instance!;
        // Two notifications keep the queue busy, so the end of the run has something to wait for.
        points.ShowPointsNotification(PointsManager.PointsType.frontFlips, 5);
        points.ShowPointsNotification(PointsManager.PointsType.backFlips, 5);
        v.DoEndGame(false);
        // The repeated call must not end the run twice; the attempts counter checked at the end is
        // still 1.
        v.DoEndGame(false);
        Assert.True(v.isEnded);
        Host.RunFrames(10);
        Assert.True(points.pointsNotificationRoutineRunning);
        // isEnded is set at once, but gameplay stays on until the notification routine has
        // finished.
        Assert.True(GameManager.inGameplay);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 10f));
        Assert.False(points.pointsNotificationRoutineRunning);
        Assert.Equal(1, StoredSettings.GetInt("attemptsEndCounter"));
    }

    [Fact]
    public void ASlingshotShotGivesAFixedForwardSpeed()
    {
        LaunchMain();
        // Gameplay is not started first, so the shot itself must leave the drive enabled and the
        // input forced.
        Vehicle.SlingshotShoot(10);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), Vehicle.rigid.Velocity);
        Assert.True(Vehicle.forceInput);
        Assert.True(Vehicle.Enabled);
    }

    [Fact]
    public void RangesAVehicleGivesBackwardsNeitherThrowNorStopTheDrive()
    {
        // Each pair has its minimum above its maximum, and a negative rotation limit of -10 turns
        // a range from -limit to +limit around as well. Math.Clamp throws on such a range, so the
        // drive has to cope with the order.
        WriteTemplate("TestCar", CarTemplate(", \"boostStartSoundPitch\": [1.2, 0.8], \"inputRotationMinMax\": -10, \"useInputRotation\": true, "
            + "\"useCustomPitchValues\": true, \"customMinPitch\": 2, \"customMaxPitch\": 0.5"));
        LaunchMain();
        var v = Vehicle;
        Game.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => v.afterJump, 20f));
        // Moving the pointer sideways in flight feeds the input rotation, which must stay a finite
        // number.
        Host.Move(Finger + new Vector2(80f, 0f));
        Host.RunSeconds(0.5f);
        Assert.True(v.addFlyingBoost);
        Assert.True(float.IsFinite(v.inputRotationZ));
    }

    [Fact]
    public void TwoHitsWithinTheIntervalPlayOneSound()
    {
        LaunchMain();
        var v = Vehicle;
        v.PlayHitSound(500f);
        // No sound can be heard here, so the time of the next allowed sound stands for it: it
        // moves on only when a hit is played. The hit three frames later leaves it unchanged, and
        // the one after a further 0.2 seconds advances it.
        float next = v.allowNextHitSoundTime;
        Assert.True(next > 0f);
        Host.RunFrames(3);
        v.PlayHitSound(100f);
        Assert.Equal(next, v.allowNextHitSoundTime);
        Host.RunSeconds(0.2f);
        v.PlayHitSound(100f);
        Assert.True(v.allowNextHitSoundTime > next);
    }
}
