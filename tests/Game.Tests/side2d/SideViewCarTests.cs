/*
 * Checks the side-view car on a small scene built in code, without loading a level. One half puts
 * a car in the air with gravity off and measures how much spin CarTouchTypes adds to its body, in
 * each mix of its two static mode flags. The other half puts a car over Car2DParameters curves and
 * checks what an upgrade level does to motor speed, wheel friction and boost. The mode flags
 * outlive a test, so they are set before the flying car is built and put back in Dispose.
 */
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Animation;
using Platform.Core;
using Platform.Physics2D;

namespace Game.Tests.side2d;

/// <summary>The side-view car's drive, parameters and air-rotation touch modes on a code-built car.</summary>
public sealed class SideViewCarTests : Fixture2D
{
    private CarController _car = null!;
    private CarTouchTypes _touch = null!;

    public override void Dispose()
    {
        // Both flags are static, so a mode left behind would decide how the next test's touches
        // count.
        CarTouchTypes.IsBothDirections = false;
        CarTouchTypes.IsTouchOnce = true;
        base.Dispose();
    }

    /// <summary>
    /// Leaves the body free of gravity, drag and wheels, so a change in its angular velocity can be
    /// read as the touch component's own work. Set the mode flags before calling this, and run one
    /// frame before the car is switched off.
    /// </summary>
    private void BuildFlyingCar()
    {
        Physics2D.Gravity = Vector2.Zero;
        Build(() =>
        {
            _car = Car(new Vector2(0f, 20f));
            _touch = new SceneObject("TouchTypes").AddComponent<CarTouchTypes>();
        });
        Host.RunFrame();
        // Drag would take back part of the spin at each physics step and spoil the exact
        // comparisons.
        _car.carRigid.AngularDrag = 0f;
        // the wheels would share the body's spin through their joints: the body alone shows each change whole
        foreach (var j in _car.wheelJoints2D)
        {
            j.Enabled = false;
            j.ConnectedBody!.Simulated = false;
        }
        // in the air after the jump boost; the car's own hold-and-release tilt is left out
        _car.afterJump = _car.afterJumpDelay = true;
        _car.Enabled = false;
        // Called by hand once the car exists: with no car to find, the component leaves itself
        // disabled, as another test here shows.
        _touch.HandleInitialized();
        Assert.True(_touch.Enabled);
    }

    /// <summary>
    /// With one direction both pointer positions spin the car the same way; with both directions x
    /// 100 adds and x 400 subtracts. A tap is worth 5 in either mode, a held step 0.5.
    /// </summary>
    public static TheoryData<bool, bool, float, bool, float> TouchModes => new()
    {
        // both directions, tap mode, pointer x, held for the whole measure, change per tap / per physics step held
        { false, true, 100f, false, 5f },
        { false, false, 100f, false, 5f },
        { false, true, 400f, true, 0.5f },
        { false, false, 400f, true, 0.5f },
        { true, true, 100f, false, 5f },
        { true, true, 400f, false, -5f },
        { true, false, 100f, true, 0.5f },
        { true, false, 400f, true, -0.5f },
    };

    [Theory]
    [MemberData(nameof(TouchModes))]
    public void TouchesSpinTheCarInTheAirAsTheirModeSays(bool both, bool once, float x, bool hold, float change)
    {
        CarTouchTypes.IsBothDirections = both;
        CarTouchTypes.IsTouchOnce = once;
        BuildFlyingCar();
        _touch.waitForTouchUp = false; // the finger has been lifted once since the jump
        var at = new Vector2(x, 500f);
        float before = _car.carRigid.AngularVelocity;
        if (hold)
        {
            Host.Press(at);
            Host.RunFrame();
            // Counting starts after the press frame, while the speed is compared with its value
            // from before the press, so that first frame must add nothing. The count comes from
            // the physics clock because a frame need not hold exactly one step; 30 steps would
            // give 15.
            int steps = Time.PhysicsStepCount;
            Host.RunFrames(30);
            steps = Time.PhysicsStepCount - steps;
            Assert.Equal(change * steps, _car.carRigid.AngularVelocity - before, 2);
        }
        else
        {
            Host.TapAndRun(at);
            Host.RunFrames(20);
            Assert.Equal(change, _car.carRigid.AngularVelocity - before, 3);
        }
    }

    [Fact]
    public void TouchesChangeNothingWhileAWheelTouchesOrTheAirTimeIsInterrupted()
    {
        BuildFlyingCar();
        _car.airTimeReset = true;
        Host.TapAndRun(new Vector2(100f, 500f));
        Host.RunFrames(5);
        Assert.Equal(0f, _car.carRigid.AngularVelocity);
    }

    [Fact]
    public void AFingerHeldFromBeforeTheJumpSpinsNothingInHoldModeUntilLiftedOnce()
    {
        CarTouchTypes.IsTouchOnce = false;
        BuildFlyingCar();
        Host.Press(new Vector2(400f, 500f));
        Host.RunFrames(20);
        Assert.Equal(0f, _car.carRigid.AngularVelocity);
        Host.Release(new Vector2(400f, 500f));
        Host.RunFrame();
        Host.Press(new Vector2(400f, 500f));
        Host.RunFrames(20);
        // At 0.5 for each held step, more than 4 means that over eight steps counted after the
        // second press.
        Assert.True(_car.carRigid.AngularVelocity > 4f);
    }

    [Fact]
    public void InALevelWithoutACarTheTouchModesStayIdle()
    {
        CarTouchTypes? touch = null;
        Build(() => touch = new SceneObject("TouchTypes").AddComponent<CarTouchTypes>());
        touch!.HandleInitialized();
        Assert.False(touch.Enabled);
        Assert.Equal(5f, CarTouchTypes.OnceAngularVelValue);
    }

    [Fact]
    public void HoldingEasesTheMotorsTowardsTheirSpeedAndReleasingStopsThemAtOnce()
    {
        Build(() =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var upgrades = new SceneObject("Upgrades").AddComponent<Car2DParameters>();
            upgrades.parameterSpeedCurve = AnimationCurve.Linear(0f, 1000f, 100f, 2000f);
            upgrades.parameterTorqueCurve = AnimationCurve.Linear(0f, 500f, 100f, 500f);
            Ground();
            _car = Car(new Vector2(0f, 0.95f), c => c.motorSpeedLerpSpeed = 1f);
        });
        Host.RunFrames(2);
        Assert.False(_car.Enabled);
        _car.HandleGameplayStart();
        // The speed curve starts at 1000 for level 0 and the test stores no upgrade.
        Assert.Equal(1000f, _car.speedF);
        Host.Press(new Vector2(270f, 500f));
        Host.RunFrames(30);
        var m = _car.frontwheel!.Motor;
        Assert.True(_car.frontwheel.UseMotor);
        // Easing by 1/60 of the remaining gap for 30 frames covers 1 - (59/60)^30, about 0.396 of
        // the way, so the motor may have reached roughly -396 and no more. Forward drive is
        // negative.
        Assert.InRange(m.MotorSpeed, -1000f * (1f - MathF.Pow(1f - 1f / 60f, 30f)) - 1f, -100f);
        Assert.Equal(500f, m.MaxMotorTorque);
        Host.Release(new Vector2(270f, 500f));
        Host.RunFrame();
        Assert.False(_car.frontwheel.UseMotor);
        Assert.False(_car.backwheel!.UseMotor);
        float kept = _car.currentMotorSpeed;
        Host.Press(new Vector2(270f, 500f));
        Host.RunFrame();
        Assert.True(_car.currentMotorSpeed < kept, "holding again goes on from the last motor speed");
        // One eased frame can add at most 1000/60, about 17. The bound of about 33 leaves room for
        // two and still rules out a jump to full speed.
        Assert.True(_car.currentMotorSpeed > kept - 1000f / 30f);
    }

    [Fact]
    public void AboveLevelOneHundredTheCurvesAreReadAtOneHundredWhileTheBoostKeepsGrowing()
    {
        Build(() =>
        {
            var upgrades = new SceneObject("Upgrades").AddComponent<Car2DParameters>();
            upgrades.parameterSpeedCurve = AnimationCurve.Linear(0f, 1000f, 200f, 3000f);
            upgrades.parameterFrictionCurve = AnimationCurve.Linear(0f, 1f, 200f, 3f);
            _car = Car(new Vector2(0f, 5f));
        });
        _car.SetVehicleParameters(150);
        // The line from 1000 to 3000 over 200 levels reads 2000 at level 100 and would read 2500
        // at 150. Friction likewise stops at 2, while the boost uses the full 150 and comes to
        // 24.9.
        Assert.Equal(2000f, _car.speedF, 1);
        Assert.Equal(2f, _car.wheelMatRef.Friction, 3);
        Assert.Equal(150 * 0.166f, _car.boostFactor, 3);
        // the wheels wear the car's own material, whose friction just changed
        Assert.Same(_car.wheelMatRef, _car.frontwheel!.ConnectedBody!.AttachedColliders[0].SharedMaterial);
    }
}
