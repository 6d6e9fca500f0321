/*
 * Plays the slingshot title's attempts with a simulated finger: end the opening camera sweep with
 * a tap, let the aiming view settle, pull the band, release and follow the shot. Pull and
 * ScreenPoint turn world positions into pointer positions, so a pull is right only for the view
 * the camera has at that moment. The tests then check the shot's force, the change to the next
 * car, winning and losing the mission, and whether band and car stay in the picture.
 * SlingshotController holds the row of cars and the current index, while LiveOpsManager holds the
 * mission's result and its texts.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.side2d;

/// <summary>Attempts of the slingshot title in the real main scene and levels.</summary>
public sealed class SlingshotRunTests : Side2DWorld
{
    /// <summary>
    /// Read afresh at each use, so it follows the scene when a mission is played again.
    /// </summary>
    private static SlingshotController Sling => SlingshotController.Instance!;

    private void LaunchFarm()
    {
        Launch(VarionTypeEnum.Hestrel, 801);
        // a tap ends the camera's sweep from the far end of the level
        Host.TapAndRun(Finger);
        Assert.Equal(CameraMove2D.State.slingshot, CameraMove2D.Instance!.state);
        // the aiming view settles: 12 units ahead of the slingshot, zoomed out
        Host.RunSeconds(2.5f);
        // Pulls are aimed through the camera, so the tests that start here rely on the view being
        // at rest in this place.
        Assert.Equal(Sling.Transform.Position.X + 12f, CameraMove2D.Instance.Transform.Position.X, 1);
    }

    /// <summary>Presses on the slingshot, draws the pointer to a point of the world and holds it there.</summary>
    private void Pull(Vector3 to)
    {
        // The press has to land on the band's rest point, which is turned into pixels with the
        // current view.
        var start = ScreenPoint(Sling.linePos0);
        Host.Press(start);
        Host.RunFrames(2);
        // Worked out once after the press has taken effect, so the view must not move during the
        // drag or the band ends up somewhere else.
        var end = ScreenPoint(to);
        for (int i = 1; i <= 20; i++)
        {
            // Twenty equal moves imitate a finger being drawn: i = 10 is halfway and i = 20 is
            // exactly the end point. The finger stays down afterwards, and callers release it at
            // the band's current position.
            Host.Move(Vector2.Lerp(start, end, i / 20f));
            Host.RunFrame();
        }
        Host.RunFrame();
    }

    [Theory]
    [InlineData(0, 111000f)]
    [InlineData(200, 444000f)]
    public void ADragAndAReleaseShootTheCarAlongItsFacingWithTheForceOfTheEngineLevelAndTheStretch(int engine, float force)
    {
        LaunchFarm();
        // Stored after the level has loaded and before the shot, so the force must be taken from
        // the setting later than the launch.
        StoredSettings.SetInt("engineUpgradeIndex", engine);
        var car = Sling.currentCarOnSlingshot!;
        Assert.Same(Sling.cars[0], car);
        Pull(Sling.linePos0 + new Vector3(-7f, -4f, 0f));
        Assert.True(GameManager.inGameplay, "the first touch starts the attempt");
        Assert.True(car.freeze);
        float stretch = Sling.GetSlingshotStretch();
        // A partial pull on purpose: at full stretch the test could not tell whether the force is
        // scaled by the stretch.
        Assert.InRange(stretch, 0.2f, 0.99f);
        // The label shows a rounded whole percentage, so a stretch of 0.534 reads 53%.
        Assert.Equal(((int)MathF.Round(stretch * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", Sling.slingshotTxt!.Text);
        // Read before the release, because the car may turn once it flies.
        var facing = new Vector2(car.Transform.Right.X, car.Transform.Right.Y);
        Host.Release(ScreenPoint(Sling.currentLinePos));
        Host.RunFrame();
        Assert.True(car.afterJump);
        // Level 0 gives 111000 and level 200 gives 444000, four times as much; the phase speed is
        // the same value divided by 100000, so 1.11 and 4.44.
        Assert.Equal(force, Sling.forceCurveValue, 0);
        Assert.Equal(force / 100000f, Sling.phase0Speed, 3);
        Host.RunFrame();
        // one physics step of the force on the body, which also pulls its wheels along
        var v = car.carRigid.Velocity;
        // Speed gained in one step is force × stretch × step time / mass. With a stretch of 0.5
        // and a step of 0.02, the 111000 force gives 1110 divided by the mass.
        float expected = force * stretch * Time.FixedDeltaTime / car.carRigid.Mass;
        // The dot product takes the part of the speed along the old facing. The lower bound of 80%
        // leaves room for the share the wheels take from the body.
        Assert.InRange(Vector2.Dot(v, facing), expected * 0.8f, expected * 1.05f);
        Assert.Equal(CameraMove2D.State.follow, CameraMove2D.Instance!.state);
    }

    [Fact]
    public void ACarAtRestBurstsAndTheNextCarOfTheRowIsLoaded()
    {
        LaunchFarm();
        var first = Sling.currentCarOnSlingshot!;
        Pull(Sling.linePos0 + new Vector3(-7f, -4f, 0f));
        Host.Release(ScreenPoint(Sling.currentLinePos));
        // The car switches itself off when its turn is over, so Enabled is the sign to wait for;
        // gameplay goes on as long as there are cars left.
        Assert.True(Host.RunUntil(() => !first.Enabled, 20f), "the car comes to rest and ends its turn");
        Assert.All(first.allPartsCPI, p => Assert.True(p.IsDetached));
        Assert.All(first.wheelJoints2D, j => Assert.False(j.Enabled));
        Assert.Equal(1, Sling.currentCarIndex);
        Assert.Same(Sling.cars[1], Sling.currentCarOnSlingshot);
        Assert.Same(Sling.cars[1]!.carRigid, CameraMove2D.Instance!.targetRigid);
        Assert.Equal(CameraMove2D.State.slingshot, CameraMove2D.Instance.state);
        // The text counts from one while the index counts from zero: index 1 of four cars reads
        // 2/4.
        Assert.Equal("2/4", LiveOpsManager.Instance!.missionTxt!.Value);
        Assert.True(GameManager.inGameplay);
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyingEveryTargetWinsTheMission()
    {
        LaunchFarm();
        var scene = LiveOpsSceneManager.Instance!;
        var targets = SceneObject.FindAllOfType<SceneCar2D>();
        Assert.Equal(targets.Count, scene.oponentCarsOnStartCount);
        Assert.True(targets.Count >= 3);
        // The first touch starts the attempt, so a shot is fired before the targets are brought
        // down by hand.
        Pull(Sling.linePos0 + new Vector3(-10f, -8f, 0f));
        Host.Release(ScreenPoint(Sling.currentLinePos));
        Host.RunFrames(2);
        var missions = LiveOpsManager.Instance!;
        foreach (var t in targets)
        {
            // Checked before each target falls, so the win may not come early. If the second call
            // below counted too, three targets could reach their total after two.
            Assert.False(missions.win);
            t.DestroyCar(); // as a kill zone does
            t.DestroyCar(); // counts once
        }
        Assert.True(missions.win);
        Assert.False(GameManager.inGameplay);
        Assert.Equal(B.liveOps_resultPage, BoardManager.Instance!.CurrentBoard);
        Assert.Equal($"{targets.Count}/{targets.Count}", missions.pointsTxt!.Value);
        Assert.Equal(1, StoredSettings.GetInt("lomi"));
        // After the win the slingshot must refuse further pulls while the result page is up.
        Assert.True(Sling.blockInput);
    }

    [Fact]
    public void RunningOutOfCarsLosesWithOutOfAmmoAndContinuingPlaysTheMissionAgain()
    {
        LaunchFarm();
        Pull(Sling.linePos0 + new Vector3(-10f, -8f, 0f));
        Host.Release(ScreenPoint(Sling.currentLinePos));
        Host.RunFrames(2);
        // the skip button ends the flying car's turn, then those of the cars waiting on the row
        for (int i = 0; i < Sling.cars.Length; i++)
        {
            GameManager.Instance!.ButtonSoftResetGameplay();
            Host.RunFrame();
        }
        // Has to be checked before CurrentCar is read, since that read changes the index: with
        // four cars it goes from 4 back to 3.
        Assert.Equal(Sling.cars.Length, Sling.currentCarIndex);
        Assert.Same(Sling.cars[^1], Sling.CurrentCar); // reading it moves the index back to the last car
        Assert.Equal(Sling.cars.Length - 1, Sling.currentCarIndex);
        Assert.True(GameManager.inGameplay);
        var missions = LiveOpsManager.Instance!;
        Assert.True(Host.RunUntil(() => missions.missionTxt!.Value == "OUT OF AMMO"));
        // the player sees it: the text's panel slides in over the scene, inside the screen, and stays until the result page's card
        var text = missions.missionTxt!;
        // The sliding is done by the text's parent, so the panel is what tells whether the sign is
        // shown.
        var panel = text.Transform.Parent!.SceneObject.GetComponent<Game.Presentation.GuiRectAnim>()!;
        Host.RunFrames(30);
        Assert.True(text.SceneObject.ActiveInHierarchy && text.Enabled && text.Color.A > 0.5f);
        Assert.True(panel.show, "the shot panel with the text is shown");
        Assert.Equal(B.gamePlayLO, BoardManager.Instance!.CurrentBoard); // before the result page comes
        var screen = ((Platform.UI.RectTransform)text.Canvas!.Transform).WorldRect;
        var at = ((Platform.UI.RectTransform)text.Transform).WorldRect;
        // Tests the centre of the text: a rect at x 100 with width 80 is judged at x 140.
        Assert.True(screen.Contains(new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2)), $"the text at {at} is off the screen {screen}");
        // The result board is already current at this point while the sign still shows; a further
        // second and a half later the sign is gone and time stands still.
        Host.RunSeconds(1.5f);
        Assert.Equal(B.liveOps_resultPage, BoardManager.Instance!.CurrentBoard);
        Assert.True(panel.show, "the sign stays until the result page's card");
        Host.RunSeconds(1.5f);
        Assert.Equal("OUT OF AMMO", missions.missionTxt!.Value);
        Assert.False(panel.show);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(GameManager.inGameplay);
        Assert.False(missions.win);
        Assert.Equal(B.liveOps_resultPage, BoardManager.Instance!.CurrentBoard);
        var first = GameManager.Instance;
        // Continuing reloads the scene. The new GameManager proves it, the stored mission value
        // stays at 0 where a win makes it 1, and the time scale goes from 0 to 1.4.
        LiveOpsResultScreenController.Instance!.ButtonContinue();
        Host.RunFrames(2);
        Ready();
        Assert.NotSame(first, GameManager.Instance);
        Assert.Equal(0, StoredSettings.GetInt("lomi"));
        Assert.Equal(1.4f, Time.TimeScale, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(900, 700)]
    public void AStraightPullReachesFullStretchInsideWindowsOfEveryShape(int width, int height)
    {
        Launch(VarionTypeEnum.Hestrel, 801, width: width, height: height);
        Host.TapAndRun(Finger);
        Host.RunSeconds(2.5f);
        // The point straight behind the rest position at the band's greatest length, the furthest
        // a level pull has to reach.
        var full = Sling.linePos0 - new Vector3(Sling.maxSlingshotLength, 0f, 0f);
        var p = ScreenPoint(full);
        // Ten pixels are kept free at each side: in a window 540 wide the point must lie between
        // 10 and 530. A point outside could not be reached by a finger.
        Assert.InRange(p.X, 10f, width - 10f);
        Assert.InRange(p.Y, 10f, height - 10f);
        Pull(full);
        Assert.Equal(1f, Sling.GetSlingshotStretch(), 2);
    }

    [Theory]
    [InlineData(801)]
    [InlineData(802)]
    [InlineData(803)]
    [InlineData(804)]
    public void EveryLevelOfTheTitleHasItsRowOfCarsAndTargetsToHit(int prefsId)
    {
        Launch(VarionTypeEnum.Hestrel, prefsId);
        Assert.Equal(4, Sling.cars.Length);
        Assert.Same(Sling.cars[0], Sling.currentCarOnSlingshot);
        Assert.True(LiveOpsSceneManager.Instance!.oponentCarsOnStartCount >= 3);
        // Nothing has been hit yet, so the text must start at zero out of the number of targets
        // the scene counted.
        Assert.Equal($"0/{LiveOpsSceneManager.Instance.oponentCarsOnStartCount}", LiveOpsManager.Instance!.pointsTxt!.Value);
        // in the aiming view a finger draws the band straight back to its full length without leaving the window
        Host.TapAndRun(Finger);
        Host.RunSeconds(2.5f);
        var full = Sling.linePos0 - new Vector3(Sling.maxSlingshotLength, 0f, 0f);
        Assert.InRange(ScreenPoint(full).X, 10f, Platform.Render.Camera.Main!.PixelWidth - 10f);
        Pull(full);
        Assert.Equal(1f, Sling.GetSlingshotStretch(), 2);
        Assert.Empty(Errors);
    }
    /// <summary>
    /// A shot at full stretch flies over the targets and rolls to the wall at the level's end and back: the camera
    /// follows it from the moment it leaves the band and, held by the level's right bound, keeps the car in the
    /// picture until it comes to rest.
    /// </summary>
    [Theory]
    [InlineData(801)]
    [InlineData(802)]
    [InlineData(803)]
    [InlineData(804)]
    public void AFullPowerShotStaysInThePictureToTheWallAtTheLevelsEnd(int prefsId)
    {
        Launch(VarionTypeEnum.Hestrel, prefsId);
        Host.TapAndRun(Finger);
        Host.RunSeconds(2.5f);
        var car = Sling.currentCarOnSlingshot!;
        // back and down: the band aims the car up over the targets
        Pull(Sling.linePos0 + new Vector3(-16f, -16f, 0f));
        Host.Release(ScreenPoint(Sling.currentLinePos));
        var cam = Platform.Render.Camera.Main!;
        float worst = float.MaxValue, furthest = 0f;
        // At most 1800 frames; the loop normally ends sooner, when the car's turn is over.
        for (int i = 0; i < 60 * 30; i++)
        {
            Host.RunFrame();
            // Must come before the measuring, because the camera leaves the resting car and its
            // distance to the edge would mean nothing.
            if (!car.Enabled) break; // at rest: its turn is over and the view goes back to the slingshot
            var p = car.carRigid.Position;
            furthest = MathF.Max(furthest, p.X);
            var s = cam.WorldToScreenPoint(new Vector3(p.X, p.Y, 0f));
            // The smallest of the four edge distances: in a 540 by 960 window, the point (500,
            // 900) gives min(40, 60) = 40.
            worst = MathF.Min(worst, MathF.Min(MathF.Min(s.X, cam.PixelWidth - s.X), MathF.Min(s.Y, cam.PixelHeight - s.Y)));
        }
        // Also shows that the loop really followed a flight: had it ended at once, the worst
        // distance would still be its huge starting value and pass the next check.
        Assert.True(furthest > 200f, $"the shot flew over the targets to the level's end (to x {furthest:F1})");
        Assert.True(worst > 20f, $"the car's middle came within {worst:F0} px of the picture's edge (up to x {furthest:F1})");
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheDevelopmentLogTellsTheAimingPlayerTheStretchTheTargetsStandingAndWhereTheShotFirstHit()
    {
        LaunchFarm();
        var lines = new List<string>();
        void Listen(LogLevel level, string m) { if (m.StartsWith("[dev] ", StringComparison.Ordinal)) lines.Add(m); }
        // The log event is shared beyond this test, so the finally block takes the listener off
        // even when a check fails.
        EngineLog.Message += Listen;
        try
        {
            new SceneObject("DevPlayerOnScreenLog").AddComponent<PlayerOnScreenLog>();
            // A little over one second, so that the list of targets, renewed within a second, has
            // been written at least once.
            Host.RunSeconds(1.2f);
            // The log names the targets from left to right, so the expected list is sorted by x to
            // match.
            var targets = SceneObject.FindAllOfType<SceneCar2D>().Where(t => t.SceneObject.ActiveInHierarchy).OrderBy(t => t.Transform.Position.X).ToList();
            // Reads the positions at the moment of the call, as pairs with one decimal and a space
            // between them, such as "52.3,1.0 60.8,2.5".
            string Places(IEnumerable<SceneCar2D> ts) => string.Join(' ', ts.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{t.Transform.Position.X:F1},{t.Transform.Position.Y:F1}")));
            Assert.Equal("[dev] targets at " + Places(targets), lines.Last(l => l.StartsWith("[dev] targets at ", StringComparison.Ordinal)));

            var car = Sling.currentCarOnSlingshot!;
            Pull(Sling.linePos0 + new Vector3(-10f, -8f, 0f));
            // The latest stretch line is compared, as earlier lines come from earlier points of
            // the drag.
            Assert.Equal("[dev] slingshot stretch " + Sling.GetSlingshotStretch().ToString("0.000", System.Globalization.CultureInfo.InvariantCulture),
                lines.Last(l => l.StartsWith("[dev] slingshot stretch ", StringComparison.Ordinal)));
            Host.Release(ScreenPoint(Sling.currentLinePos));
            Assert.True(Host.RunUntil(() => !car.itsFirstHit, 10f), "the shot car comes down");
            // Kept before the next frame moves the car on; the logged place may differ from it by
            // one unit either way.
            var at = car.carRigid.Position;
            Host.RunFrame();
            // Requires exactly one such line: further contacts of the same shot must not be logged
            // as a first hit.
            var hit = Assert.Single(lines, l => l.StartsWith("[dev] shot hit world ", StringComparison.Ordinal));
            // Cuts off the prefix and splits the rest at the comma, so "57.2,3.1" becomes 57.2 and
            // 3.1. The invariant culture keeps the point as the decimal sign.
            var xy = hit["[dev] shot hit world ".Length..].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.InRange(xy[0], at.X - 1f, at.X + 1f);
            Assert.InRange(xy[1], at.Y - 1f, at.Y + 1f);

            // a target knocked down leaves the list within a second
            targets[0].DestroyCar();
            Host.RunSeconds(1.2f);
            // The leftmost target was the one destroyed, so the expected list is the rest in the
            // same order, at their present positions.
            Assert.Equal("[dev] targets at " + Places(targets.Skip(1)), lines.Last(l => l.StartsWith("[dev] targets at ", StringComparison.Ordinal)));
        }
        finally
        {
            EngineLog.Message -= Listen;
        }
    }
}
