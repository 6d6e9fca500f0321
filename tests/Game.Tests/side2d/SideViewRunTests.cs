/*
 * Drives the side-view car through whole attempts in the real scene: start, ramp, boosted jump,
 * flight, landing and each way a run can end. Most tests share DriveToTheJump, which returns with
 * the finger still down, and then wait on two car flags: afterJump at the lip and afterJumpDelay
 * once the boost is over. Before the jump a failed attempt reloads the scene; after it the car
 * bursts and the result page opens. A reload replaces the managers and the car, so tests compare
 * the GameManager instance to detect it.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics2D;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.side2d;

/// <summary>Whole runs of the side-view car in the real main scene and levels.</summary>
public sealed class SideViewRunTests : Side2DWorld
{
    /// <summary>
    /// Looked up at each use, so after a scene reload it gives the new car. A test that keeps the
    /// car in a local must not restart the attempt.
    /// </summary>
    private static CarController Car => CarController.Instance!;

    private void LaunchMeadow()
    {
        Launch(VarionTypeEnum.Fornaby, 501);
    }

    /// <summary>Holds from the start until the jump trigger has launched the car.</summary>
    private void DriveToTheJump()
    {
        // The finger stays down on return. Callers that want the car to come to rest have to
        // release it, because the stop test waits while it is held.
        GameManager.Instance!.StartGameplay();
        Assert.True(GameManager.inGameplay);
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => Car.afterJump, 30f), $"the car reached the ramp's lip (at x {Car.MyPosition.X:F1})");
    }

    /// <summary>The first-time player's play menu keeps its PLAY button: the side-view titles have no tutorial to lead the first run.</summary>
    [Theory]
    [InlineData(VarionTypeEnum.Fornaby, 501)]
    [InlineData(VarionTypeEnum.Hestrel, 801)]
    public void OnTheVeryFirstStartPlayShowsAndStartsTheRun(VarionTypeEnum title, int prefsId)
    {
        Launch(title, prefsId, firstStart: true);
        // Waits for the menu's animation to end as well, because the tap point is worked out once
        // from the button's corners and would miss a button still moving.
        Assert.True(Host.RunUntil(() => BoardManager.Instance!.GetBoard(B.playMenu) is { isShown: true, IsAnimating: false }, 5f));
        var play = SceneObject.Find("Canvas/PlayMenu/PlayButton");
        Assert.True(play is { ActiveInHierarchy: true }, "PLAY shows");
        var corners = ((RectTransform)play!.Transform).GetWorldCorners();
        // Corners 0 and 2 are opposite, so their mean is the button's centre: (100, 200) and (300,
        // 260) give (200, 230).
        Host.TapAndRun((new Vector2(corners[0].X, corners[0].Y) + new Vector2(corners[2].X, corners[2].Y)) / 2f);
        Assert.True(GameManager.inGameplay, "PLAY starts the first run");
    }

    [Fact]
    public void HoldingRollsTheCarDownTheRampWithoutLosingPaceAndTheLipLaunchesItWithItsBoost()
    {
        LaunchMeadow();
        // Stored before StartGameplay, which is where the car takes its speed and boost from the
        // upgrade level.
        StoredSettings.SetInt("engineUpgradeIndex501", 12);
        var car = Car;
        float startX = car.MyPosition.X;
        GameManager.Instance!.StartGameplay();
        Assert.Equal(-Car2DParameters.Instance!.GetSpeed(12), -car.speedF);
        // 12 × 0.166 = 1.992, the boost factor that the speed gain after the jump is measured
        // against.
        Assert.Equal(12 * 0.166f, car.boostFactor, 4);
        Host.Press(Finger);
        float lastVx = 0f;
        while (!car.afterJump)
        {
            Host.RunFrame();
            float vx = car.carRigid.Velocity.X;
            // The frame in which the jump is triggered is left out, since the pace rule covers the
            // ramp alone. The 0.001 allows for rounding in the physics.
            if (!car.afterJump) Assert.True(vx >= lastVx - 1E-3f, $"held, the car slowed from {lastVx:F2} to {vx:F2} at x {car.MyPosition.X:F1}");
            lastVx = vx;
            Assert.True(Time.TimeSinceLevelLoad < 40f, "the car reaches the lip");
        }
        Assert.True(car.MyPosition.X > startX + 40f);
        Assert.True(car.frontwheel!.UseMotor);
        Assert.True(JumpTrigger.IsTriggered);
        Assert.Equal(Car.MyPosition.X, car.startHopPos.X, 0);
        float speedAtJump = car.carRigid.Velocity.Length();
        // The boost object is on between the two jump flags and off as soon as afterJumpDelay is
        // set.
        Assert.True(car.boostObject!.ActiveSelf, "the boost shows while it pushes");
        Assert.True(Host.RunUntil(() => car.afterJumpDelay, 1f));
        Assert.False(car.boostObject.ActiveSelf);
        // 25 physics steps add to the body's speed, growing to boostFactor: 12 boost factors in all, shared with the
        // wheels and welded pieces the body drags along, less what gravity takes on the climb
        float gain = car.carRigid.Velocity.Length() - speedAtJump;
        // With a factor of 1.992 the gain must lie between about 8 and 23.9.
        Assert.InRange(gain, 4f * car.boostFactor, 12f * car.boostFactor);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AirTimePaysGrowingCoinsAndARunEndsAtRestWithItsWheelsComingLoose()
    {
        LaunchMeadow();
        // a run that ends at rest before the finish (held through the boost, the car would coast into it)
        SceneObject.FindFirstOfType<FinishTrigger>()!.SceneObject.SetActive(false);
        var result = ResultScreenManager.Instance!;
        DriveToTheJump();
        var payments = new List<int>();
        int last = result.totalReward;
        Assert.True(Host.RunUntil(() => Car.afterJumpDelay && !Car.AnyWheelsTouchingSomething, 2f), "the car flies");
        while (!Car.AnyWheelsTouchingSomething)
        {
            Host.RunFrame();
            // Payments are read as the change in the total from one frame to the next, so a total
            // going from 0 to 6 is recorded as a payment of 6.
            if (result.totalReward != last) payments.Add(result.totalReward - last);
            last = result.totalReward;
            Assert.True(Time.TimeSinceLevelLoad < 60f, "the car lands");
        }
        Assert.NotEmpty(payments);
        Assert.Equal(6, payments[0]);
        Host.Release(Finger);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), $"the car comes to rest (speed {Car.carRigid.Velocity.Length():F2})");
        Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
        Assert.False(FinishTrigger.IsDone);
        Assert.All(Car.wheelJoints2D, j => Assert.False(j.Enabled));
        Assert.True(Car.currentDistance > 10, $"distance {Car.currentDistance}");
        // The car's whole-number distance has to reach both the result total and the counter text
        // unchanged.
        Assert.Equal(Car.currentDistance, result.totalDistance);
        Assert.Equal(Car.currentDistance.ToString(System.Globalization.CultureInfo.InvariantCulture), DistanceManager.Instance!.counterTxt!.Value);
    }

    [Fact]
    public void ARunEndsWhenTheCarLiesOnItsRoofNearTheGround()
    {
        LaunchMeadow();
        DriveToTheJump();
        Assert.True(Host.RunUntil(() => Car.afterJumpDelay, 1f));
        // upside down just above the flat ground after the landing, finger still down so that the stop test waits
        var ground = Physics2D.Raycast(new Vector2(100f, 30f), new Vector2(0f, -1f), 60f, Layers.GetMask("ground2D"));
        Assert.True(ground);
        Car.carRigid.Rotation = 180f;
        Car.MyPosition = new Vector3(100f, ground.Point.Y + 1.2f, 0f);
        Car.MyVelocity = Vector2.Zero;
        Car.carRigid.AngularVelocity = 0f;
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 3f), "the roof test ends the run");
        // The pointer is still down, so the stop test was waiting and cannot be what ended the
        // run.
        Assert.True(Input.GetPointer(0));
        // For unit vectors a dot product under -0.5 means a tilt of more than 120 degrees; fully
        // upside down gives -1.
        Assert.True(Vector2.Dot(new Vector2(Car.transUp.X, Car.transUp.Y), Car.up) < -0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FallingOutOfTheLevelBurstsTheCarAfterTheJumpAndStartsTheAttemptAgainBeforeIt(bool afterJump)
    {
        LaunchMeadow();
        var firstManager = GameManager.Instance;
        if (afterJump) DriveToTheJump();
        else GameManager.Instance!.StartGameplay();
        // Taken before the fall, so the test checks the very pieces the car had while whole.
        var pieces = Car.allPartsCPI;
        Car.MyPosition = new Vector3(60f, -24f, 0f);
        if (afterJump)
        {
            Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 2f));
            Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
            Assert.All(pieces, p => Assert.True(p.IsDetached));
            Assert.All(Car.wheelJoints2D, j => Assert.False(j.Enabled));
            Assert.True(TriggerReset.isReseted);
        }
        else
        {
            // The old manager and level still satisfy Ready at this point. Without these frames it
            // could return at once, before the scene has been replaced.
            Host.RunFrames(5);
            Ready();
            Assert.NotSame(firstManager, GameManager.Instance);
            Assert.False(GameManager.inGameplay);
        }
    }

    [Fact]
    public void TheSkipButtonRestartsBeforeTheJumpAndBurstsTheCarAfterIt()
    {
        LaunchMeadow();
        var firstManager = GameManager.Instance!;
        firstManager.StartGameplay();
        firstManager.ButtonSoftResetGameplay();
        Host.RunFrames(2);
        Ready();
        Assert.NotSame(firstManager, GameManager.Instance);
        DriveToTheJump();
        // The same button now ends the run within the call: no frame is run before the result page
        // and the loose parts are checked.
        GameManager.Instance!.ButtonSoftResetGameplay();
        Assert.False(GameManager.inGameplay);
        Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
        Assert.All(Car.allPartsCPI, p => Assert.True(p.IsDetached));
    }

    [Fact]
    public void AZoneThatSuspendsTheStopTestRaisesItsEventInsteadOfEndingTheRun()
    {
        LaunchMeadow();
        DriveToTheJump();
        Assert.True(Host.RunUntil(() => Car.afterJumpDelay && !Car.AnyWheelsTouchingSomething, 2f), "the car flies");
        Assert.True(Host.RunUntil(() => Car.AnyWheelsTouchingSomething, 20f), "the car lands");
        int raised = 0;
        // Counts how often the stop test reports while suspended. More than three shows that it
        // goes on reporting and does not stop after the first time.
        CarController.TriggeredGameOverVelocityEvent += () => raised++;
        CarController.IgnoreGameOverVelocity = true;
        Host.Release(Finger);
        Car.MyVelocity = Vector2.Zero;
        Assert.True(Host.RunUntil(() => raised > 3 || !GameManager.inGameplay, 20f));
        // The wait above also ends if the run does, so this tells the two outcomes apart and puts
        // the speed in the message.
        Assert.True(raised > 3, $"raised {raised}, speed {Car.carRigid.Velocity.Length():F2}, in gameplay {GameManager.inGameplay}");
        Assert.True(GameManager.inGameplay);
        // With the suspension lifted, the same resting car must end its run, which shows that the
        // flag was what held it back.
        CarController.IgnoreGameOverVelocity = false;
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 20f));
    }

    [Theory]
    [InlineData(501)]
    [InlineData(502)]
    [InlineData(503)]
    [InlineData(504)]
    public void EveryLevelOfTheTitleIsDrivenToItsJumpAndARunThere(int prefsId)
    {
        Launch(VarionTypeEnum.Fornaby, prefsId);
        DriveToTheJump();
        Assert.True(Host.RunUntil(() => Car.afterJumpDelay && !Car.AnyWheelsTouchingSomething, 2f), "the car flies off the lip");
        // A car that falls out of the level ends its run without touching down, so either outcome
        // ends the wait.
        Assert.True(Host.RunUntil(() => Car.AnyWheelsTouchingSomething || !GameManager.inGameplay, 20f), "the car comes down");
        Host.Release(Finger);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 60f), $"the run ends (car at {Car.MyPosition})");
        Assert.True(Car.currentDistance > 5, $"distance {Car.currentDistance}");
        Assert.Empty(Errors);
    }
}
