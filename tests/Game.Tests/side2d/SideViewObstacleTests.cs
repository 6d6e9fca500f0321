/*
 * Plays the side-view levels through the real main scene and watches three things: the obstacles,
 * the camera and the finish. Each test launches a level, starts gameplay if it needs a run, and
 * steers with one finger that is held to drive and lifted after the landing. Camera tests sample
 * the car's screen position frame by frame and keep the worst distance to an edge, so one bad
 * frame is enough to fail. Launch has to come first, since the car, the camera and the managers
 * are read from the scene it loads.
 */
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;

namespace Game.Tests.side2d;

/// <summary>The side-view levels' obstacles and finish as a player meets them.</summary>
public sealed class SideViewObstacleTests : Side2DWorld
{
    /// <summary>
    /// Takes the obstacle parts that have a physics body, inactive ones included, so that a part
    /// switched off too early is still in the list and fails the test.
    /// </summary>
    private static List<PartDisabler> Pieces() => SceneObject.FindAllOfType<PartDisabler>(includeInactive: true)
        .Where(p => p.GetComponent<Platform.Physics2D.Rigidbody2D>() is not null).ToList();

    /// <summary>
    /// Runs three seconds before it reads the flag, so calling it moves the game on; positions read
    /// afterwards are later ones.
    /// </summary>
    private bool ResultScreenManagerFinished()
    {
        Host.RunSeconds(3f);
        return Game.Meta.ResultScreenManager.Instance is { finishedLevel: true };
    }

    [Theory]
    [InlineData(501)]
    [InlineData(502)]
    [InlineData(503)]
    [InlineData(504)]
    public void EveryObstacleStandsUntilTheCarReachesIt(int prefsId)
    {
        Launch(VarionTypeEnum.Fornaby, prefsId);
        var pieces = Pieces();
        Assert.True(pieces.Count >= 9, $"{pieces.Count} obstacle pieces");
        var start = pieces.ToDictionary(p => p, p => p.Transform.Position);
        var bricks = SceneObject.FindAllOfType<WallBrick2D>().ToDictionary(b => b, b => b.Transform.Position);
        // Gameplay is not started and nothing is pressed, so whatever falls in these ten seconds
        // falls by itself. The 0.3 unit allowance leaves room for stacks to settle.
        Host.RunSeconds(10f);
        Assert.All(bricks, b => Assert.True(Vector3.Distance(b.Value, b.Key.Transform.Position) < 0.3f, $"{b.Key.SceneObject.Name} stands ({b.Value} now {b.Key.Transform.Position})"));
        Assert.All(pieces, p =>
        {
            Assert.True(p.SceneObject.ActiveInHierarchy && !p.wasTriggered, $"{p.SceneObject.Name} stands");
            Assert.True(Vector3.Distance(start[p], p.Transform.Position) < 0.3f, $"{p.SceneObject.Name} moved from {start[p]} to {p.Transform.Position}");
        });
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheCameraKeepsTheWholeCarInThePictureThroughARun()
    {
        Launch(VarionTypeEnum.Fornaby, 501);
        var car = CarController.Instance!;
        GameManager.Instance!.StartGameplay();
        Host.Press(Finger);
        var cam = Platform.Render.Camera.Main!;
        float worst = float.MaxValue;
        for (int i = 0; i < 1500 && GameManager.inGameplay; i++)
        {
            Host.RunFrame();
            // A wheel touching is also true on the ramp, so the landing is recognised by the
            // finished boost together with a touching wheel.
            if (car.afterJumpDelay && car.AnyWheelsTouchingSomething) Host.Release(Finger);
            var p = car.carRigid.Position;
            foreach (float dx in new[] { -2.2f, 2.2f })
            {
                var s = cam.WorldToScreenPoint(new Vector3(p.X + dx, p.Y, 0f));
                // Distance to the nearer side edge: at 540 pixels wide, x 500 gives min(500, 40) =
                // 40. A point outside the window gives a negative number.
                worst = MathF.Min(worst, MathF.Min(s.X, cam.PixelWidth - s.X));
            }
        }
        // the car's ends stay inside the window with a margin
        Assert.True(worst > 5f, $"a car end came within {worst:F0} px of the window's edge");
    }

    /// <summary>
    /// A car that rolls on past the finish runs up the wall at the level's end and back: the camera, held by the
    /// level's right bound, keeps it in the picture all the way.
    /// </summary>
    [Theory]
    [InlineData(501)]
    [InlineData(502)]
    [InlineData(503)]
    [InlineData(504)]
    public void TheCameraKeepsTheCarInThePictureUpTheWallAtTheLevelsEnd(int prefsId)
    {
        Launch(VarionTypeEnum.Fornaby, prefsId);
        var car = CarController.Instance!;
        var finish = SceneObject.FindFirstOfType<FinishTrigger>()!.Transform.Position;
        GameManager.Instance!.StartGameplay();
        // Starting six units past the finish leaves out the drive and the jump, and the speed of
        // 14 carries the car on without a finger.
        var from = new Vector3(finish.X + 6f, finish.Y + 1.5f, 0f);
        car.MyPosition = from;
        car.carRigid.Velocity = new Vector2(14f, 0f);
        // the camera on the car, as it comes there in a run
        var rig = Game.Presentation.CameraMove2D.Instance!;
        // Position and both targets are moved together, so that the rig does not set off from
        // values that belong to the level's start.
        rig.Transform.Position = new Vector3(from.X, from.Y, rig.zPos);
        rig.targetPosition2D = new Vector2(from.X, from.Y);
        rig.targetPosition = rig.Transform.Position;
        Host.RunSeconds(1.5f); // and its lead taken up
        var cam = Platform.Render.Camera.Main!;
        float worst = float.MaxValue, furthest = 0f;
        for (int i = 0; i < 480 && GameManager.inGameplay; i++)
        {
            Host.RunFrame();
            var p = car.carRigid.Position;
            furthest = MathF.Max(furthest, p.X);
            // both ends of the car
            foreach (float dx in new[] { -2.2f, 2.2f })
            {
                var s = cam.WorldToScreenPoint(new Vector3(p.X + dx, p.Y, 0f));
                worst = MathF.Min(worst, MathF.Min(MathF.Min(s.X, cam.PixelWidth - s.X), MathF.Min(s.Y, cam.PixelHeight - s.Y)));
            }
        }
        // Also guards the edge check below: a loop that ended at once would leave the worst
        // distance at its huge starting value and pass. The car was placed at finish + 6, so it
        // has to cover at least 29 units more.
        Assert.True(furthest > finish.X + 35f, $"the car rolled on to the wall at the end (to x {furthest:F1}, the finish at {finish.X:F1})");
        Assert.True(worst > 5f, $"a car end came within {worst:F0} px of the picture's edge (up to x {furthest:F1})");
        Assert.Empty(Errors);
    }

    [Fact]
    public void ABrickWallHitByTheCarFliesApart()
    {
        Launch(VarionTypeEnum.Fornaby, 503);
        var bricks = SceneObject.FindAllOfType<WallBrick2D>();
        float wallX = bricks.Average(b => b.Transform.Position.X);
        var car = CarController.Instance!;
        GameManager.Instance!.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => car.afterJumpDelay && car.AnyWheelsTouchingSomething, 30f), "the car jumps and lands");
        Host.Release(Finger);
        // Stops when the car is 20 units past the wall or when the run ends, whichever comes
        // first, so a car that halts in the rubble is judged as well.
        Assert.True(Host.RunUntil(() => car.MyPosition.X > wallX + 20f || !GameManager.inGameplay, 60f));
        Host.RunSeconds(2f);
        var xs = bricks.Select(b => b.Transform.Position.X).ToList();
        string where = $"car at {car.MyPosition.X:F1}, wall at {wallX:F1}, bricks at " + string.Join(", ", xs.Select(x => x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        // knocked apart, not shoved ahead as one heap
        Assert.True(xs.Max() - xs.Min() > 5f, where);
        // At least one brick must lie more than three units behind the car, which shows that the
        // car went through the wall.
        Assert.Contains(xs, x => x < car.MyPosition.X - 3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ARunHeldThroughTheBoostFinishesTheFirstLevelAndItsStacksGoAsTheCarReachesThem()
    {
        Launch(VarionTypeEnum.Fornaby, 501);
        var pieces = Pieces();
        var car = CarController.Instance!;
        GameManager.Instance!.StartGameplay();
        Host.Press(Finger);
        Assert.True(Host.RunUntil(() => car.afterJumpDelay && car.AnyWheelsTouchingSomething, 30f), "the car jumps and lands");
        Host.Release(Finger);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 60f), $"the run ends (car at {car.MyPosition})");
        // A run also ends when the car comes to rest or falls; this flag tells a finish from those
        // endings.
        Assert.True(FinishTrigger.IsDone, $"the finish is reached (car at {car.MyPosition})");
        // one star for each mark of the finish the car passed
        Assert.InRange(FinishFlag2D.ReachedStars, 1, 3);
        // Kept now, because the check below lets the game run on for seconds before the result
        // page is compared with it.
        int stars = FinishFlag2D.ReachedStars;
        Assert.True(ResultScreenManagerFinished(), "the result page counts the level finished");
        // the page shows as many of its stars as were reached and keeps them as the level's best
        var shown = new[] { 1, 2, 3 }.Select(i => SceneObject.Find("Canvas/ResultPage/Card/Stars/Star" + i)!).ToList();
        // The stars are counted as soon as the first one shows, so by then the page must have
        // switched on all that were reached.
        Assert.True(Host.RunUntil(() => shown[0].ActiveInHierarchy, 10f), "the first star shows");
        Assert.Equal(stars, shown.Count(s => s.ActiveInHierarchy));
        Assert.Equal(stars, StoredSettings.GetInt("ReachedStars_501"));
        // Judges the pieces by where they lie now and leaves a margin of five units, so one beside
        // or ahead of the car is not required to have been triggered.
        Assert.All(pieces.Where(p => p.Transform.Position.X < car.MyPosition.X - 5f), p => Assert.True(p.wasTriggered, p.SceneObject.Name + " went"));
        Assert.Empty(Errors);
    }
}
