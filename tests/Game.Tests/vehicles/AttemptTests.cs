/*
 * Plays whole attempts through the main scene on a headless host and checks how each one ends.
 * Every test calls Launch to set up storage, title and scene, and then runs frames until the level
 * and vehicle report that they are loaded, mostly through Ready. Most go on to DriveToTheJump,
 * which starts the gameplay and returns with the finger still pressed, so the test decides when
 * the boost is let go. From there the tests step the host until a game flag changes. Much of that
 * state is static and outlives a test, which is why Dispose has to put it back.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.vehicles;

/// <summary>Whole attempts of the default title on the headless host, in the real main scene and levels.</summary>
public sealed class AttemptTests : IDisposable
{
    private static readonly Vector2 Finger = new(270f, 300f);
    /// <summary>
    /// A new folder for each test instance, so the progress one test stores is not read by the
    /// next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-attempt-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Set by Launch and not by a constructor; Dispose uses it unchecked, so a test has to call
    /// Launch first.
    /// </summary>
    private HeadlessHost _host = null!;

    /// <summary>
    /// The host goes first and the settings are closed before their folder is deleted. A folder
    /// that is missing or still in use raises an IOException, which is swallowed so that leftovers
    /// in the temp path don't fail a test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The storage path, the stored progress and the title are set before the scene loads, so its
    /// components start up with them. Setting any of them after LoadScene would be too late for
    /// what is read at start.
    /// </summary>
    private void Launch(VarionTypeEnum title = VarionTypeEnum.Salvoran, bool pastTheFirstAttempts = false)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        if (pastTheFirstAttempts) global::Game.Tests.meta.ReturningPlayer.PastTheFirstAttempts(); // the finger is let go in the air
        VarionTypeConfig.varionType = title;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        Assert.NotNull(_host.LoadScene("Main"));
    }

    /// <summary>
    /// Looked up again on each access, because a restart can replace the scene's objects; a test
    /// that keeps the vehicle in a local must fetch it again after a restart.
    /// </summary>
    private static NewCarCounterManager Roster => NewCarCounterManager.Instance!;
    private static RearWheelDrive Vehicle => Roster.CarScript!;
    /// <summary>A component of the screens by its path, shown or not (panels hide until they slide in).</summary>
    private static T Hud<T>(string path) where T : Component
    {
        // Only the first name is looked up as a scene object and the rest is a path below it:
        // "Canvas/PlayMenu/X" gives "Canvas" and "PlayMenu/X". A path without a slash makes the
        // slice throw.
        int slash = path.IndexOf('/');
        return SceneObject.Find(path[..slash])!.Transform.Find(path[(slash + 1)..])!.GetComponent<T>()!;
    }

    /// <summary>Runs until the scene is ready to play: started, level and vehicle loaded, the play menu shown.</summary>
    private void Ready()
    {
        // The patterns also cover instances that are still null, so this can be polled from the
        // first frame after a load.
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the level and the vehicle load");
        // The menu itself is not checked; these extra frames are the time it gets to appear once
        // the flags are set.
        _host.RunFrames(5);
    }

    /// <summary>
    /// Needs Ready first. Returns just after the jump with the finger still down, so the boost goes
    /// on until the caller releases it.
    /// </summary>
    private void DriveToTheJump()
    {
        GameManager.Instance!.StartGameplay();
        // A start is refused while the vehicle is still loading, so a missing Ready shows up here
        // and not as a timeout further on.
        Assert.True(GameManager.inGameplay);
        if (RampSlingshotController.Instance is { slingshotEnabled: true } slingshot)
        {
            // a level with a slingshot: a tap lets it pull by itself and shoot the car
            _host.Press(Finger);
            // Gives the scene one frame with the finger down; press and release without a frame
            // between them could go unseen.
            _host.RunFrame();
            _host.Release(Finger);
            Assert.True(_host.RunUntil(() => !slingshot.slingshotEnabled, 2f), "the slingshot shoots the car");
        }
        _host.Press(Finger);
        // The message is built after RunUntil has returned, so it reports where the vehicle was
        // when the wait ended.
        Assert.True(_host.RunUntil(() => Vehicle.afterJump, 40f), $"the vehicle reached the ramp end (at z {Vehicle.Transform.Position.Z:F1})");
    }

    [Fact]
    public void AFirstLaunchLoadsTheDefaultVehicleAndAStartWaitsForIt()
    {
        Launch();
        var gm = GameManager.Instance!;
        Assert.True(_host.RunUntil(() => LevelSelectController.Instance!.IsLevelLoaded, 3f));
        // The vehicle may already be there when the level is, and then there is no refusal to
        // check; the test goes on with the loaded state.
        if (!Roster.IsCarLoaded)
        {
            gm.StartGameplay();
            Assert.False(GameManager.inGameplay);
        }
        Ready();
        Assert.Equal(0, Roster.SelectedCarID);
        Assert.Equal("Rocket(Clone)", Vehicle.SceneObject.Name);
        Assert.Same(StartingPlayerLocation.Instance!.Transform, Vehicle.Transform.Parent);
        // The storage folder is new, so these are the values of a player who has bought nothing:
        // engine level 1, next upgrade at 50.
        Assert.Equal("1", Hud<Text>("Canvas/PlayMenu/UpgradeBoard/EngineButton/Level").Value);
        Assert.Equal("50", Hud<Text>("Canvas/PlayMenu/UpgradeBoard/EngineButton/ForCoins/Price").Value);
    }

    [Fact]
    public void AWholeAttemptDrivesJumpsFliesLandsAndEndsAfterTheNotifications()
    {
        Launch(pastTheFirstAttempts: true);
        Ready();
        var v = Vehicle;
        var bar = Hud<Image>("Canvas-Gameplay/VehicleHud/BoostBar/Fill");
        int jumps = 0;
        RearWheelDrive.AdditionalEvents.OnCarJumpEvent += () => jumps++;
        float startZ = v.Transform.Position.Z;
        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        _host.RunSeconds(2f);
        Assert.True(v.Transform.Position.Z > startZ + 5f, "holding drives the car down the run-up");
        Assert.EndsWith(" km/h", Hud<Text>("Canvas-Gameplay/VehicleHud/SpeedPanel/Speed").Value);

        // allowBoost marks the moment the run-up parameters reach the vehicle: its torque matches
        // the current parameters and the flying boost is filled to its target.
        Assert.True(_host.RunUntil(() => v.allowBoost, 30f), "the parameters trigger");
        var parameters = CarParameterManager.CurrentParameters;
        Assert.Equal(parameters.torque, v.maxTorque);
        Assert.True(v.currentFlyingBoostTime > 0f);
        Assert.Equal(v.targetFlyingBoostTime, v.currentFlyingBoostTime);

        Assert.True(_host.RunUntil(() => v.afterJump, 30f), "the jump trigger");
        Assert.True(v.flying);
        Assert.True(v.addFlyingBoost);
        float full = v.currentFlyingBoostTime;
        _host.RunSeconds(0.5f);
        Assert.True(v.currentFlyingBoostTime < full);
        // The bar shows the remaining share of the boost, so 1.5 left of 2 would fill it to 0.75;
        // compared to two decimals.
        Assert.Equal(v.currentFlyingBoostTime / v.targetFlyingBoostTime, bar.FillAmount, 2);
        Assert.True(_host.RunUntil(() => !v.addFlyingBoost, 10f), "the boost runs out");
        _host.Release(Finger);

        // A run can end at a finish target without braking or coming to rest, so both waits accept
        // either outcome.
        Assert.True(_host.RunUntil(() => v.braking || FinishTarget.IsDone, 30f), "the car lands or crashes");
        Assert.True(_host.RunUntil(() => RearWheelDrive.carStopped || FinishTarget.IsDone, 40f), "the car comes to rest or ends at the finish");
        var points = PointsManager.Instance!;
        Assert.True(_host.RunUntil(() => v.waitForEndGameplay, 10f));
        while (GameManager.inGameplay)
        {
            // Read before the frame runs, because the frame that ends the gameplay may also change
            // this flag. If it was still set just before the end, the attempt did not wait for the
            // notifications.
            bool notifying = points.pointsNotificationRoutineRunning;
            _host.RunFrame();
            if (!GameManager.inGameplay) Assert.False(notifying, "the attempt ended while the stunt notifications ran");
        }
        Assert.Equal(1, jumps);
        Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
    }

    [Fact]
    public void AHardCrashDentsTheBodyAndThrowsItsParts()
    {
        Launch();
        Ready();
        DriveToTheJump();
        _host.Release(Finger);
        var v = Vehicle;
        var damage = v.carDamageController!;
        var body = v.SceneObject.Transform.Find("Body")!.SceneObject.GetComponent<Platform.Render.BlendShapeMesh>()!;
        var parts = damage.carParts;
        // The crash has to come after this flag, since an impact before the damage is enabled
        // would prove nothing.
        Assert.True(_host.RunUntil(() => damage.Enabled, 10f), "the damage is armed after the jump");
        // nose first into the ground, again and again
        v.rigid.Velocity = new Vector3(0f, -40f, 40f);
        Assert.True(_host.RunUntil(() => body.GetBlendShapeWeight(0) > 0f, 5f), "the front dents");
        _host.RunSeconds(2f);
        // Also guards the next check, which would pass on an empty set if no part had come off.
        Assert.Contains(parts, p => !p.Attached);
        Assert.True(parts.Where(p => !p.Attached).All(p => p.Transform.Parent is null), "fallen parts fly as bodies of their own");
    }

    [Fact]
    public void ThreeBarrelRollsInOneFlightShowOnePanel()
    {
        Launch();
        Ready();
        DriveToTheJump();
        _host.Release(Finger);
        var v = Vehicle;
        var label = Hud<Text>("Canvas-Gameplay/VehicleHud/StuntPanel/Label");
        // the body spun about its own forward axis, a turn a second, for two and a half turns
        for (int i = 0; i < 160; i++)
        {
            // Set again before each frame because the forward axis moves with the body and the
            // physics step may change the spin.
            v.rigid.AngularVelocity = v.Transform.Forward * (2f * MathF.PI);
            _host.RunFrame();
        }
        // The rolls are counted up in a single label, so the wait is for the final count and not
        // for three separate panels.
        Assert.True(_host.RunUntil(() => label.Value == "BARREL ROLL x3", 3f), $"panel reads '{label.Value}'");
    }

    [Fact]
    public void TheSpeedShowsInMilesInTheTitlesThatUseThem()
    {
        Launch(VarionTypeEnum.Lorvane);
        Ready();
        GameManager.Instance!.StartGameplay();
        _host.Press(Finger);
        _host.RunSeconds(2f);
        Assert.EndsWith(" MPH", Hud<Text>("Canvas-Gameplay/VehicleHud/SpeedPanel/Speed").Value);
    }

    [Fact]
    public void TheSkipButtonRestartsBeforeTheJumpAndEndsTheRunInPlaceAfterIt()
    {
        Launch();
        Ready();
        var first = GameManager.Instance!;
        first.StartGameplay();
        _host.Press(Finger);
        _host.RunSeconds(1f);
        first.ButtonSoftResetGameplay();
        _host.Release(Finger);
        // The restart is not finished inside the button call; these frames let the old scene
        // objects be destroyed.
        _host.RunFrames(2);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, StoredSettings.GetInt("attemptsEndCounter"));

        Ready();
        // Fetched again because the restart destroyed the first manager.
        var game = GameManager.Instance!;
        DriveToTheJump();
        _host.Release(Finger);
        var v = Vehicle;
        // After the jump the same button freezes the vehicle where it is and leads to the result
        // page. The manager survives, which shows that nothing was reloaded.
        game.ButtonSoftResetGameplay();
        Assert.True(v.hasReseted);
        Assert.True(v.rigid.IsKinematic);
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 10f));
        Assert.False(game.IsDestroyed);
        Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
    }

    [Fact]
    public void EveryLevelOfTheDefaultTitleCanBeDrivenToItsRampEndAndJumped()
    {
        Launch();
        Ready();
        int count = LevelSelectController.Instance!.levelParameters.Length;
        global::Game.Tests.meta.ReturningPlayer.PastTheTutorials(); // three attempts and more, none held back by the upgrade tutorial
        for (int level = 0; level < count; level++)
        {
            // Fetched inside the loop, as each restart may leave an earlier instance behind.
            var levels = LevelSelectController.Instance!;
            levels.UnlockLevel(level);
            levels.SetCurrentLevel(level);
            GameManager.Instance!.RestartLevel();
            // Lets the restart begin before Ready polls, since the outgoing level's flags are
            // already set and could satisfy it at once.
            _host.RunFrame();
            Ready();
            Assert.Equal(level, LevelSelectController.Instance!.CurrentSelectedLevelIndex);
            Assert.NotNull(SceneObject.FindFirstOfType<JumpTrigger>());
            Assert.NotNull(SceneObject.FindFirstOfType<SetParametersTrigger>());
            DriveToTheJump();
            _host.Release(Finger);
            _host.RunSeconds(1f);
            Assert.True(Vehicle.rigid.Position.Y > 2f, $"level {level + 1}: the car flies off the ramp (y {Vehicle.rigid.Position.Y:F1})");
        }
    }

    /// <summary>The upgrade levels of engine and tires a player has bought by each level, as the levels' finishes ask.</summary>
    private static readonly int[] UpgradesByLevel = { 0, 4, 8, 8, 12, 16, 16, 14 };

    /// <summary>
    /// Loads a level by its zero-based index, with the same upgrade index for engine and tires, and
    /// stops before the gameplay starts. The choices are made before RestartLevel so that the
    /// reloaded level starts with them.
    /// </summary>
    private void PlayLevel(int level, int upgrades)
    {
        var levels = LevelSelectController.Instance!;
        levels.UnlockLevel(level);
        levels.SetCurrentLevel(level);
        CarParameterManager.Instance!.engineUpgradeIndex = upgrades;
        CarParameterManager.Instance!.tiresUpgradeIndex = upgrades;
        GameManager.Instance!.RestartLevel();
        _host.RunFrame();
        Ready();
    }

    /// <summary>
    /// Runs can be won in different ways, so any one of the three flags counts as finished.
    /// </summary>
    private static bool Finished => FinishTarget.IsDone || FinishTrigger.IsDone || GameManager.win;

    [Fact]
    public void EveryLevelOfTheDefaultTitleIsFinishedByAnAttemptHeldThroughTheBoost()
    {
        Launch(pastTheFirstAttempts: true);
        Ready();
        // Keeps the table in step with the levels: a level added without its upgrade entry fails
        // here and is not silently left out.
        Assert.Equal(UpgradesByLevel.Length, LevelSelectController.Instance!.levelParameters.Length);
        for (int level = 0; level < UpgradesByLevel.Length; level++)
        {
            PlayLevel(level, UpgradesByLevel[level]);
            DriveToTheJump();
            // The finger is still down from DriveToTheJump, so the whole boost is spent before the
            // release.
            Assert.True(_host.RunUntil(() => !Vehicle.addFlyingBoost, 10f));
            _host.Release(Finger);
            Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 60f), $"level {level + 1}: the run ends");
            Assert.True(Finished, $"level {level + 1}: finished (the car ended at {Vehicle.rigid.Position})");
            Assert.False(TriggerReset.isReseted);
            Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
            // Only runs that end through the finish trigger are checked for the flag; the others
            // skip this.
            if (FinishTrigger.IsDone)
                Assert.True(Vector3.Distance(FlagMarker.Instance!.Transform.Position, Vehicle.rigid.Position) < 8f, $"level {level + 1}: the landing flag stands by the car");
        }
    }

    [Fact]
    public void OnTheBeachTheCarWaitsInTheSlingshotIsDrawnBackByThePullAndShotDownTheRunUpOnRelease()
    {
        Launch(pastTheFirstAttempts: true);
        Ready();
        PlayLevel(6, UpgradesByLevel[6]);
        var slingshot = RampSlingshotController.Instance;
        Assert.NotNull(slingshot);
        var pouch = slingshot!.Transform.Find("Pouch")!;
        float pouchAtRest = pouch.LocalPosition.Z, startZ = Vehicle.rigid.Position.Z;
        GameManager.Instance!.StartGameplay();
        // A second without any touch, to show that the car stays put until it is pulled.
        _host.RunSeconds(1f);
        Assert.Same(Vehicle, slingshot.carOnSlingshot);
        Assert.True(Math.Abs(Vehicle.rigid.Position.Z - startZ) < 0.1f, $"the car waits in the slingshot (z {Vehicle.rigid.Position.Z:F2})");

        var touch = new Vector2(270f, 600f);
        _host.Press(touch);
        _host.RunFrame();
        // The finger moves 250 down the screen, from y 600 to 350, and the release below uses that
        // same point.
        _host.Move(touch - new Vector2(0f, 250f));
        _host.RunSeconds(0.5f);
        Assert.InRange(slingshot.slingshotPercentagePower, 60, 100);
        Assert.True(Vehicle.rigid.Position.Z < startZ - 2f, $"the pull draws the car back (z {Vehicle.rigid.Position.Z:F2})");
        Assert.True(pouch.LocalPosition.Z < pouchAtRest - 2f, "the pouch is drawn back with it");

        _host.Release(touch - new Vector2(0f, 250f));
        Assert.True(_host.RunUntil(() => !slingshot.slingshotEnabled, 1f), "the release shoots");
        // Taken after the shot, so the distance checked next is what the car covers from the
        // pulled-back position.
        float shotZ = Vehicle.rigid.Position.Z;
        _host.RunSeconds(2f);
        Assert.True(Vehicle.rigid.Position.Z > shotZ + 15f, $"the car is shot down the run-up (from z {shotZ:F1} to {Vehicle.rigid.Position.Z:F1})");
        Assert.True(_host.RunUntil(() => Math.Abs(pouch.LocalPosition.Z - pouchAtRest) < 0.01f, 2f), "the pouch springs back to rest");
        // No finger is down any more, so the shot alone has to carry the car to the ramp end.
        Assert.True(_host.RunUntil(() => Vehicle.afterJump, 40f), "the car drives on by itself over the ramp");
    }

    [Fact]
    public void AJumpWithoutTheBoostFallsShortOfTheDesertsFinishIntoTheGullyAndIsLost()
    {
        Launch();
        Ready();
        // No upgrades, and the finger is let go at the jump, so neither speed nor boost can make
        // up the distance. With 4 upgrades and the full boost the same level is finished.
        PlayLevel(1, 0);
        DriveToTheJump();
        _host.Release(Finger);
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends");
        Assert.True(TriggerReset.isReseted);
        Assert.True(Vehicle.hasReseted);
        Assert.False(Finished);
        Assert.True(Vehicle.rigid.Position.Z < 450f);
    }

    [Fact]
    public void OnTheDesertARampDrawnOnTheTabletIsTheRampTheCarTakesOffFrom()
    {
        Launch(pastTheFirstAttempts: true);
        Ready();
        PlayLevel(1, UpgradesByLevel[1]);
        var editor = Game.Level.DrawRamp.LineCreator.Instance!;
        var button = SceneObject.Find("Canvas-DrawRamp/TabletButton")!;
        Assert.True(button.ActiveInHierarchy, "the tablet button shows from the third game on");
        // The tap below aims at the button's current position, so the button has to stop moving
        // first.
        Assert.True(_host.RunUntil(() => !editor.tabletButtonAnim[0].IsAnimating, 3f), "the tablet button slides in");
        _host.TapAndRun(ScreenPoint(button.Transform));
        Assert.True(_host.RunUntil(() => editor.tabletIsShown && !editor.tabletAnim[0].IsAnimating, 3f), "the button opens the tablet");

        // a stroke of 4.1 piece lengths up and to the right, steeper than the kicker: four pieces
        var area = ScreenPoint(editor.Transform);
        // The stroke runs 80 right and 80 up, about 113 long, which makes a piece some 27.6 long.
        // The tenth of a piece left over adds no fifth one.
        _host.Drag(new[] { area + new Vector2(-120f, -60f), area + new Vector2(-40f, 20f) }, 40);
        _host.RunFrames(45);
        int placed = editor.lineParts.Count(p => p.completed);
        Assert.Equal(4, placed);
        var ramp = editor.RampController!;
        // Pieces fill the ramp from index 0, so with four placed, part 3 is shown and part 4 is
        // still hidden.
        Assert.True(ramp.rampParts[placed - 1].SceneObject.ActiveInHierarchy);
        Assert.False(ramp.rampParts[placed].SceneObject.ActiveInHierarchy);
        var jump = SceneObject.FindFirstOfType<JumpTrigger>()!.Transform;
        // The jump trigger moves with the drawing: it sits 5.5 beyond the last placed part, so the
        // take-off follows the new ramp end.
        Assert.Equal(ramp.rampParts[placed - 1].Position.Z + 5.5f, jump.Position.Z, 2);

        DriveToTheJump();
        Assert.True(Vehicle.rigid.Position.Z > 166f, $"the car took off past the drawn ramp's end (at z {Vehicle.rigid.Position.Z:F1})");
        string saved = Game.Level.DrawRamp.LineCreator.SavedLastLines;
        // One entry is saved per piece with '#' between them, so four pieces give three
        // separators.
        Assert.Equal(placed, saved.Split('#').Length);
        _host.Release(Finger);
        Assert.True(_host.RunUntil(() => !GameManager.inGameplay, 60f), "the run ends");
        // A finished run ends the test here; whether the drawing is kept is checked only after a
        // loss.
        if (Finished) return;
        // a lost run: the next load of the level shows the same drawing
        PlayLevel(1, UpgradesByLevel[1]);
        Assert.Equal(placed, Game.Level.DrawRamp.LineCreator.Instance!.lineParts.Count(p => p.completed));
    }

    /// <summary>
    /// Takes X and Y as screen coordinates without any camera projection, so it suits canvas
    /// objects and not those of the 3D level.
    /// </summary>
    private static Vector2 ScreenPoint(Transform t) => new(t.Position.X, t.Position.Y);
}
