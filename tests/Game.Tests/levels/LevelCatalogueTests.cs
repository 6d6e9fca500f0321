/*
 * Exercises LevelSelectController: which level it selects at launch, how it unlocks, loops and
 * stores progress, and how it swaps level scenes beside "Main". A test first fills StoredSettings,
 * static switches and the ConfigureCatalogue hook, then calls LaunchMain, since the catalogue
 * reads them while "Main" starts. Calling LaunchMain again stands for a restart: a new controller
 * appears, but stored keys and static fields carry over. Level loads finish over later frames, so
 * tests run frames before they look at loaded scenes or events.
 */
using Game.Flow;
using Platform.Core;
using Platform.Physics2D;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.levels;

/// <summary>
/// The test levels have indexes 0 to 3 and prefs ids 10 to 13. Stored keys use the id, so "lu11" is
/// the unlock flag of level 1 and a stored selection of 12 means level 2.
/// </summary>
public sealed class LevelCatalogueTests : LevelWorld
{
    [Fact]
    public void FirstLaunchLoadsLevelZeroBesideMainAndAppliesItsSettings()
    {
        var light = default(SceneObject);
        var custom = default(SceneObject);
        // The hook runs while "Main" loads, so both lights are still null until LoadScene has
        // returned.
        ConfigureCatalogue = c =>
        {
            light = new SceneObject("Sun");
            custom = new SceneObject("LevelSun");
            custom.SetActive(false);
            c.defaultDirectionalLightObject = light;
            var r = c.levelParameters[0];
            r.customLightObject = custom;
            r.ambientColor = new Color(0.2f, 0.3f, 0.4f, 1f);
            r.progressBarScale = 2f;
            r.fogSettings = new LevelSelectController.FogSettings { use = true, color = new Color(0.9f, 0.8f, 0.7f, 1f), startFog = 40f, endFog = 400f };
            r.skySettings = new LevelSelectController.SkySettings { use = true, top = new Color(0f, 0f, 1f, 1f), horizon = new Color(1f, 1f, 1f, 1f), bottom = new Color(0f, 1f, 0f, 1f) };
        };
        Host.LoadScene("Main");
        var levels = Levels;
        Assert.False(levels.IsLevelLoaded); // roots are reported a frame later
        Host.RunFrame();
        Assert.True(levels.IsLevelLoaded);
        Assert.Equal(new[] { "Main", "Level0" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        Assert.Equal(10, levels.CurrentSelectedLevelPrefsID);
        Assert.Equal(1, levels.TotalLevelID);
        Assert.Equal(0, levels.TotalLoopCount);
        Assert.True(levels.IsLevelUnlocked(0));
        Assert.False(levels.IsLevelUnlocked(1));
        Assert.Equal(-9.81f, LevelSelectController.LevelGravity3D.Y);
        // The distance is 500 times progressBarScale: the scale of 2 set above gives 1000, and the
        // live-ops scale of 3 used further down gives 1500.
        Assert.Equal(1000f, levels.currentLevelFinishDistance);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((40f, 400f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), RenderSettings.EffectiveSky.top);
        // A level with its own light switches the default sun off and its custom one on, so the
        // two never shine together here.
        Assert.False(light!.ActiveSelf);
        Assert.True(custom!.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Fornaby)]
    [InlineData(VarionTypeEnum.Hestrel)]
    public void TwoDimensionalTitlesSetTheTwoDimensionalGravity(VarionTypeEnum title)
    {
        VarionTypeConfig.varionType = title;
        // The value -7 differs from the usual -9.81, so the checks can tell that it reached the 2D
        // world and left the 3D gravity untouched.
        ConfigureCatalogue = c => c.levelParameters[0].gravity = -7f;
        LaunchMain();
        Assert.Equal(new System.Numerics.Vector2(0f, -7f), Physics2D.Gravity);
        Assert.Equal(-9.81f, LevelSelectController.LevelGravity3D.Y);
    }

    [Fact]
    public void TheSlingshotTitleLoadsItsLevelWhenTheCatalogueStarts()
    {
        VarionTypeConfig.varionType = VarionTypeEnum.Hestrel;
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 12); // locked: no fallback in this title
        Host.LoadScene("Main");
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name.StartsWith("Level", StringComparison.Ordinal));
        // No level scene exists right after LoadScene in this title; the load begins when the
        // catalogue starts, and the frames let it begin and be reported.
        Host.RunFrames(2);
        Assert.True(Levels.IsLevelLoaded);
        Assert.True(IsLoaded("Level2"));
    }

    [Fact]
    public void UnlockingTheNextLevelAndRestartingLoadsLevelOne()
    {
        var levels = LaunchMain();
        var unlocked = new List<(int, string)>();
        LevelSelectController.LevelUnlockedEvent += (i, n) => unlocked.Add((i, n));
        Assert.True(levels.UnlockNextLevel());
        Assert.False(levels.UnlockNextLevel()); // already unlocked
        Assert.Equal(new[] { (1, "Level1") }, unlocked);
        Assert.Equal(1, StoredSettings.GetInt("lu11"));
        // Level 0 is open without a stored flag, so no key is written for it.
        Assert.False(StoredSettings.HasKey("lu10"));
        // Selecting only stores the choice, as prefs id 11 and not as index 1, and moves the
        // running total from 1 to 2; the scene changes at the next launch.
        levels.SetCurrentLevel(1);
        Assert.Equal(11, StoredSettings.GetInt("currentSelectedLevelPrefsID"));
        Assert.Equal(2, StoredSettings.GetInt("TotalLevelID"));

        var again = LaunchMain();
        Assert.NotSame(levels, again);
        Assert.Equal(1, again.CurrentSelectedLevelIndex);
        Assert.True(again.IsLevelLoaded);
        Assert.Equal(new[] { "Main", "Level1" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(-10.81f, LevelSelectController.LevelGravity3D.Y);
        Assert.Empty(Errors);
    }

    [Fact]
    public void WakeFillsGapsBelowTheHighestUnlockedLevel()
    {
        StoredSettings.SetInt("lu13", 1);
        var unlocked = new List<int>();
        // The handler is attached before the launch because the gaps are filled while the
        // catalogue wakes.
        LevelSelectController.LevelUnlockedEvent += (i, _) => unlocked.Add(i);
        var levels = LaunchMain();
        // The flag of level 3 opens levels 1 and 2, lowest first. Level 3 raises no event because
        // it was already unlocked.
        Assert.Equal(new[] { 1, 2 }, unlocked);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(levels.IsLevelUnlocked(i)));
        Assert.Equal(3, levels.LastUnlockedLevelIndex);
    }

    [Fact]
    public void MarketingBuildUnlocksEverythingWithoutWritingKeys()
    {
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, true);
        // A flag on level 2 would normally make the wake step fill level 1 and write "lu11"; the
        // key staying absent shows that this build skips the write.
        StoredSettings.SetInt("lu12", 1);
        var levels = LaunchMain();
        Assert.True(levels.IsLevelUnlocked(3));
        Assert.False(StoredSettings.HasKey("lu11"));
    }

    [Fact]
    public void ALockedSelectionFallsBackToTheLastUnlockedOrLevelZero()
    {
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 12); // level 2, locked
        var unloading = new List<string>();
        LevelSelectController.LevelUnloadingEvent += unloading.Add;
        var levels = LaunchMain();
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        // The unloading event carries the name of the rejected level, not of the one that replaces
        // it.
        Assert.Equal(new[] { "Level2" }, unloading);
        Assert.True(IsLoaded("Level0"));

        // a level that was unlocked when another was selected in this process comes back
        levels.UnlockLevel(1);
        levels.SetCurrentLevel(1);
        levels.SetCurrentLevel(0);
        // Leaving level 1 for level 0 records index 1 in a static field. It outlives the relaunch
        // below, which is why the locked level 3 falls back to 1 and not to 0.
        Assert.Equal(1, LevelSelectController.lastSelectedUnlockedLevelIndex);
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 13); // level 3, locked
        Assert.Equal(1, LaunchMain().CurrentSelectedLevelIndex);
    }

    /// <summary>
    /// The total moves by the requested step, not the clamped one: from 3 to 4 adds 1 even when the
    /// selection stays at 3. Looping also adds 1, but selects 0, counts a loop and locks the later
    /// levels again. Going from 3 back to 1 takes 2 away.
    /// </summary>
    [Theory]
    // loop, from, to → selected index, total level id delta, loop count, level 1 still unlocked
    [InlineData(false, 3, 4, 3, 1, 0, true)]
    [InlineData(true, 3, 4, 0, 1, 1, false)]
    [InlineData(false, 3, 1, 1, -2, 0, true)]
    public void SetCurrentLevelClampsOrLoops(bool loop, int from, int to, int selected, int delta, int loops, bool levelOneUnlocked)
    {
        ConfigureCatalogue = c => c.loopLevels = loop;
        var levels = LaunchMain();
        // Everything is unlocked first, so that a level 1 found locked at the end can be put down
        // to the loop.
        for (int i = 1; i < 4; i++) levels.UnlockLevel(i);
        levels.SetCurrentLevel(from);
        int before = levels.TotalLevelID;
        levels.SetCurrentLevel(to);
        Assert.Equal(selected, levels.CurrentSelectedLevelIndex);
        Assert.Equal(before + delta, levels.TotalLevelID);
        Assert.Equal(loops, levels.TotalLoopCount);
        Assert.Equal(loops, StoredSettings.GetInt("TotalLoopCount"));
        Assert.Equal(levelOneUnlocked, levels.IsLevelUnlocked(1));
        Assert.Equal(!loop, levels.IsLevelUnlocked(4)); // past the end: the last level's state, or locked when looping
    }

    [Fact]
    public void TotalLevelIdNeverGoesBelowOne()
    {
        var levels = LaunchMain();
        levels.UnlockLevel(3);
        // Writing the key directly moves the selection to level 3 without raising the total, which
        // is still 1. The step back to level 0 would then give 1 - 3 = -2, and the floor of 1 has
        // to hold.
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 13);
        levels = LaunchMain();
        Assert.Equal(1, levels.TotalLevelID);
        levels.SetCurrentLevel(0);
        Assert.Equal(1, levels.TotalLevelID);
    }

    [Fact]
    public void ALoopAfterTheLastLevelShowsLevelZeroAsTheNextPicture()
    {
        var first = Platform.UI.Sprite.Solid("first");
        ConfigureCatalogue = c => { c.loopLevels = true; c.levelParameters[0].sprite = first; };
        var levels = LaunchMain();
        levels.UnlockLevel(3);
        levels.SetCurrentLevel(3);
        // Level 3 is the last, so its successor wraps to index 0, the one record given this
        // sprite.
        Assert.Same(first, levels.GetNextLevelSprite);
    }

    [Fact]
    public void LegacySelectionIsMigratedAndItsKeyDeleted()
    {
        // Level 1 is unlocked so that the fall to index 0 cannot be blamed on a lock. The old
        // value is copied as it stands, though ids start at 10 here.
        StoredSettings.SetInt("lu11", 1);
        StoredSettings.SetInt("currentSelectedLevelID", 1);
        var levels = LaunchMain();
        Assert.False(StoredSettings.HasKey("currentSelectedLevelID"));
        Assert.Equal(1, StoredSettings.GetInt("currentSelectedLevelPrefsID"));
        // prefsID 1 names no level: the index falls back to 0
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
    }

    /// <summary>
    /// Three ways to fail: a scene that is not registered, one that loads without any root object,
    /// and a record without a scene name.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("EmptyLevel")]
    [InlineData("")]
    public void AFailedLevelLoadKeepsThePreviousLevelPlayable(string badScene)
    {
        Host.ExpectErrors(badScene == "" ? "[Levels] the selected level has no scene name" : $"[Levels] level scene '{badScene}' ", "[Levels] level scene '' failed to load");
        Register("EmptyLevel", _ => { });
        ConfigureCatalogue = c => c.levelParameters[1].sceneName = badScene;
        var levels = LaunchMain();
        var reports = new List<(string, bool, SceneObject[]?)>();
        // Attached after the launch, so the successful load of level 0 is not in the list and a
        // single report is expected.
        LevelSelectController.LevelLoadedEvent += (n, ok, roots) => reports.Add((n, ok, roots));
        levels.UnlockLevel(1);
        levels.SetCurrentLevel(1);
        levels.LoadCurrentLevel();
        Assert.False(levels.IsLevelLoaded);
        Host.RunFrames(2);
        var (name, ok, r) = Assert.Single(reports);
        Assert.Equal((badScene, false, (SceneObject[]?)null), (name, ok, r));
        Assert.Contains(Errors, e => e.Contains("[Levels]") && e.Contains(badScene == "" ? "no scene name" : badScene));
        // The old scene goes only once the new one has proved good, so a failure leaves level 0 in
        // place and the selection returns to it.
        Assert.True(IsLoaded("Level0"));
        Assert.False(IsLoaded("EmptyLevel"));
        Assert.True(levels.IsLevelLoaded);
        Assert.Equal(0, levels.CurrentSelectedLevelIndex);
        Assert.NotNull(SceneObject.Find("Ground0"));
    }

    [Fact]
    public void SwitchingLevelInPlaceUnloadsTheOldSceneAfterTheNewOneLoaded()
    {
        var levels = LaunchMain();
        var events = new List<string>();
        LevelSelectController.LevelUnloadingEvent += n => events.Add("unloading " + n);
        LevelSelectController.LevelLoadedEvent += (n, ok, _) => events.Add($"loaded {n} {ok}");
        levels.UnlockLevel(2);
        levels.SetCurrentLevel(2);
        levels.LoadCurrentLevel();
        Host.RunFrames(2);
        Assert.Equal(new[] { "unloading Level0", "loaded Level2 True" }, events);
        Assert.Equal(new[] { "Main", "Level2" }, SceneManager.LoadedScenes.Select(s => s.Name));

        // Loading the level that is already present must end with one copy of its scene, not two
        // and not none.
        levels.LoadCurrentLevel(); // the same level again
        Host.RunFrames(2);
        Assert.Equal(new[] { "Main", "Level2" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(levels.IsLevelLoaded);
    }

    [Fact]
    public void EachLevelLoadedEventMeetsItsLevelAloneSoTheVehicleKeepsItsHomeAcrossSwitches()
    {
        for (int i = 0; i < 2; i++)
        {
            // The closure needs its own copy: the loop variable is shared by both delegates and
            // would be 2 by the time either scene is built.
            int n = i;
            // Only levels 0 and 1 get a start point; level 2 keeps its usual content, so the last
            // switch has nothing to take the car over.
            Register("Level" + n, _ => new SceneObject("Start" + n).AddComponent<StartingPlayerLocation>());
        }
        SceneObject? home = null, car = null;
        ConfigureCatalogue = _ =>
        {
            home = new SceneObject("Home");
            car = new SceneObject("Car", true, home.Transform);
        };
        StartingPlayerLocation.CurrentPlayer = () => car!.Transform;
        var seen = new List<string>();
        var levels = LaunchMain();
        LevelSelectController.LevelLoadedEvent += (n, _, _) => seen.Add(n + ": " + string.Join(",", SceneManager.LoadedScenes.Select(s => s.Name)));
        // The start point takes the car as its child. The car must therefore be handed back before
        // that level unloads, or it would be destroyed along with its parent.
        Assert.Equal("Start0", car!.Transform.Parent?.SceneObject.Name);

        // two switches in place, the second to a level without a start point
        foreach (int next in new[] { 1, 2 })
        {
            levels.UnlockLevel(next);
            levels.SetCurrentLevel(next);
            levels.LoadCurrentLevel();
            Host.RunFrames(3);
            seen.Add("car under " + car.Transform.Parent?.SceneObject.Name);
        }
        // The scene list is taken inside the event, so it proves that the old level was already
        // gone when the handlers ran.
        Assert.Equal(new[] { "Level1: Main,Level1", "car under Start1", "Level2: Main,Level2", "car under Home" }, seen);
        Assert.False(car.IsDestroyed);
        Assert.Same(home!.Transform, car.Transform.Parent);
    }

    [Fact]
    public void LevelsAskedForWithinOneFrameLeaveOnlyTheLastLoaded()
    {
        var levels = LaunchMain();
        for (int i = 1; i < 4; i++) levels.UnlockLevel(i);
        foreach (int i in new[] { 1, 2, 3 })
        {
            levels.SetCurrentLevel(i);
            // No frame runs between the requests, so each later one overtakes a load that has not
            // finished; levels 1 and 2 must not be left behind.
            levels.LoadCurrentLevel();
        }
        Host.RunFrames(3);
        Assert.Equal(new[] { "Main", "Level3" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(levels.IsLevelLoaded);
    }

    [Fact]
    public void LiveOpsSceneLoadsInsteadOfTheSelectedLevel()
    {
        Register("LiveOps", _ => new SceneObject("Arena"));
        ConfigureCatalogue = c => c.liveOpsSceneParameters = new LevelSelectController.LevelSettings { sceneName = "LiveOps", gravity = -20f, progressBarScale = 3f };
        // This static flag is read during the launch and must be set before it.
        GameManager.liveOps = true;
        var levels = LaunchMain();
        Assert.True(levels.itsLiveOpsScene);
        Assert.True(IsLoaded("LiveOps"));
        Assert.False(IsLoaded("Level0"));
        Assert.Same(levels.liveOpsSceneParameters, levels.CurrentSelectedLevel);
        Assert.Equal(1500f, levels.currentLevelFinishDistance);
        Assert.Equal(-20f, LevelSelectController.LevelGravity3D.Y);
        // Turning live ops off makes the ordinary selection count again, here level 0.
        levels.DisableLiveOps();
        Assert.Same(levels.levelParameters[0], levels.CurrentSelectedLevel);
    }

    // a remote list as the remote values hand it over: separators trimmed at both ends, then split
    private static string[] Split(string list)
    {
        // Trimming affects the ends only: ";50;x;" gives "50" and "x", while "galaxy;;sony" keeps
        // its empty middle entry. A list of separators alone gives no entries instead of one empty
        // one.
        var t = list.Trim(';');
        return t.Length == 0 ? Array.Empty<string>() : t.Split(';');
    }

    [Fact]
    public void RemoteMultiplierListsApplyOnlyWhenEveryEntryParses()
    {
        Host.ExpectErrors("[Levels] remote multiplier list ");
        var records = Enumerable.Range(0, 5).Select(_ => new LevelSelectController.LevelSettings()).ToArray();
        // Entries are percentages matched by position: 120 becomes 1.2 and 80 becomes 0.8, and
        // records beyond the list keep their 1.
        LevelSelectController.ApplyPercentList(records, Split("120;80"), (r, v) => r.boostMultiplierPerLevel = v);
        Assert.Equal(new[] { 1.2f, 0.8f, 1f, 1f, 1f }, records.Select(r => r.boostMultiplierPerLevel));
        // One bad entry rejects the whole list, so the valid 50 is not applied either and the
        // first record stays at 1.2.
        LevelSelectController.ApplyPercentList(records, Split(";50;x;"), (r, v) => r.boostMultiplierPerLevel = v);
        Assert.Equal(new[] { 1.2f, 0.8f, 1f, 1f, 1f }, records.Select(r => r.boostMultiplierPerLevel));
        Assert.Contains(Errors, e => e.Contains("'x'"));
        // read again at the next load of the main scene: still ignored, not reported again
        LevelSelectController.ApplyPercentList(records, Split(";50;x;"), (r, v) => r.boostMultiplierPerLevel = v);
        Assert.Single(Errors, e => e.Contains("'x'"));
        // An empty list changes nothing; it does not reset the multipliers to 1.
        LevelSelectController.ApplyPercentList(records, Split(""), (r, v) => r.boostMultiplierPerLevel = v);
        Assert.Equal(1.2f, records[0].boostMultiplierPerLevel);
    }

    /// <summary>
    /// Both sides are compared in lower case, so "PIXEL" finds "Pixel 7", and one matching entry is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7", "pixel", true)]
    [InlineData("Pixel 7", "galaxy;PIXEL", true)]
    [InlineData("Pixel 7", "galaxy;;sony", true)] // an empty entry matches every device
    [InlineData("Pixel 7", "galaxy;sony", false)]
    [InlineData("Pixel 7", ";;", false)]
    public void TestDeviceListMatchesByLowerCaseSubstring(string device, string list, bool expected) =>
        Assert.Equal(expected, LevelSelectController.DeviceInList(device, Split(list)));

    [Fact]
    public void MultiplierReadsUseTheEditorValuesUntilRemoteValuesArrive()
    {
        ConfigureCatalogue = c => c.levelParameters[0].boostMultiplierPerLevel = 1.5f;
        var levels = LaunchMain();
        // The property falls back to the record's own field while no remote value has come: 1.5
        // where it was set, 1 where it was left alone.
        Assert.Equal(1.5f, levels.levelParameters[0].BoostMultiplierPerLevel);
        Assert.Equal(1f, levels.levelParameters[0].CoinBonusMultiplierPerLevel);
    }

    [Fact]
    public void StaticReadOutsGiveZeroWithoutAController()
    {
        Assert.Null(LevelSelectController.Instance);
        Assert.Equal((0, 0), (LevelSelectController.CurrentLevelIndex, LevelSelectController.CurrentPrefsID));
        var curve = LevelSelectController.DefaultFovCurve;
        Assert.Equal(3, curve.Length);
        Assert.Equal(120f, curve.Evaluate(0.6f), 3);
        // Each read builds a new curve, so a caller that edits its copy cannot change the default
        // for others.
        Assert.NotSame(curve, LevelSelectController.DefaultFovCurve);
    }
}
