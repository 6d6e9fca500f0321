/*
 * Checks the shipped catalogue, level scenes and selection board instead of made-up ones. The
 * constructor installs the content and registers a reduced "Main" that holds only the game
 * manager, the catalogue and the board, and LaunchMain then loads it. The tests take the level
 * list from levelParameters and walk through it, so a level added to the catalogue is checked as
 * well. One test drops the reduced "Main" to try the content's own.
 */
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.levels;

/// <summary>The default title's catalogue and level scenes as the content holds them.</summary>
public sealed class LevelContentTests : LevelWorld
{
    public LevelContentTests()
    {
        // The content has to be installed before "Main" is built, because the builder below loads
        // the catalogue and the board from it.
        ContentLoader.Install();
        Register("Main", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            SceneObject.Instantiate(Resources.Load<SceneObject>("Flow/LevelCatalogue")!);
            var canvas = new SceneObject("Canvas", true);
            canvas.AddComponent<Platform.UI.Canvas>();
            var scaler = canvas.AddComponent<Platform.UI.CanvasScaler>();
            scaler.UiScaleMode = Platform.UI.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
            var board = SceneObject.Instantiate(Resources.Load<SceneObject>("Flow/LevelSelectBoard")!, canvas.Transform);
            var boards = new SceneObject("Boards").AddComponent<BoardManager>();
            // The array is indexed by the Board enum, so each board must sit in the slot of its
            // value. Two slots are filled and the others stay null.
            boards.boards = new BoardAnim?[14];
            boards.boards[(int)BoardManager.Board.playMenu] = new SceneObject("PlayMenu").AddComponent<BoardAnim>();
            boards.boards[(int)BoardManager.Board.levelSelect] = board.GetComponent<BoardAnim>();
        });
    }

    [Fact]
    public void TheCatalogueHasEightOrMoreDistinctLevelsAndTheLiveOpsScene()
    {
        var levels = LaunchMain();
        var records = levels.levelParameters;
        Assert.True(records.Length >= 8);
        // Unlock flags and the stored selection are keyed by prefs id, so two records with the
        // same id would share their progress.
        Assert.Equal(records.Length, records.Select(r => r.prefsID).Distinct().Count());
        Assert.Equal(records.Length, records.Select(r => r.sceneName).Distinct().Count());
        Assert.All(records, r => Assert.StartsWith("levels/", r.editorSceneName));
        Assert.All(records, r => Assert.NotNull(r.customLightObject));
        Assert.Equal("LiveOps", levels.liveOpsSceneParameters.sceneName);
    }

    [Fact]
    public void EveryLevelSceneIsAPlayableLevel()
    {
        var levels = LaunchMain();
        int ground = Layers.NameToLayer("Ground"), road = Layers.NameToLayer("Road");
        // The layer numbers are pinned as well as the names, so moving a layer in the settings
        // shows up here.
        Assert.Equal((8, 9), (ground, road));
        // The launch has already loaded level 0. It is removed first because the loop loads each
        // scene itself, level 0 included, and looks at one at a time.
        SceneManager.Unload(levels.levelParameters[0].sceneName);
        Host.RunFrame();
        // The live-ops scene has a record of its own outside levelParameters and so has to be
        // added by hand.
        foreach (var scene in levels.levelParameters.Select(r => r.sceneName).Append("LiveOps"))
        {
            var loaded = Host.LoadScene(scene, SceneLoadMode.Additive);
            Assert.NotNull(loaded);
            // Only the top objects come from the scene; flattening brings in the children, where
            // targets and shards may sit.
            var all = loaded!.GetRootObjects().SelectMany(Flatten).ToList();
            Assert.Single(all, o => o.GetComponent<StartingPlayerLocation>() is not null);
            Assert.Single(all, o => o.Name == "FinishPlace");
            AssertHasItsFinish(scene, all);
            // the ground and the road with its kicker are solid, on their layers
            Assert.Contains(all, o => o.Layer == ground && o.GetComponent<MeshFilter>()?.SharedMesh == BuiltinMeshes.Plane && o.GetComponent<BoxCollider>() is not null);
            var runUp = Assert.Single(all, o => o.Layer == road && o.Name == "RunUp");
            Assert.NotNull(runUp.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.True(all.Count(o => o.GetComponent<MeshRenderer>() is not null) > 60, scene + " has little scenery");
            SceneManager.Unload(loaded);
            Host.RunFrame();
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A level ends at a shatter target (with its slow motion), a scene target or a finish zone; the live-ops arena
    /// at its targets. Every shard has its own body, held still, and a collider. Each level has a landing flag and a
    /// reset zone; the levels have breakable props.
    /// </summary>
    private static void AssertHasItsFinish(string scene, List<SceneObject> all)
    {
        // Collects one component per object and drops the nulls of objects that have none.
        T[] Of<T>() where T : class => all.Select(o => o.GetComponent<T>()).OfType<T>().ToArray();
        // A target without a shard parent stays in this list as null and is caught by the NotNull
        // check in the loop below.
        var shardParents = Of<Game.Level.FinishTarget>().Select(t => t.shatterParent)
            .Concat(Of<Game.Level.SceneTarget>().Select(t => t.shatterParent))
            .Concat(Of<Game.Level.LiveOpsTarget>().Select(t => t.shatterParent)).ToList();
        if (scene == "LiveOps")
        {
            Assert.Equal(4, Of<Game.Level.LiveOpsTarget>().Length);
            Assert.Single(Of<Game.Level.LiveOpsSlowMotionTrigger>());
        }
        else
        {
            // The three kinds are added up, so a level with two finishes fails just as one with
            // none does, even if the two differ in kind.
            int finishes = Of<Game.Level.FinishTarget>().Length + Of<Game.Level.SceneTarget>().Length + Of<Game.Level.FinishTrigger>().Length;
            Assert.True(finishes == 1, $"{scene} has {finishes} finishes");
            // Equal counts tie the slow motion to the shatter target: one trigger where the level
            // has such a target, none where it ends in another way.
            Assert.Equal(Of<Game.Level.FinishTarget>().Length, Of<Game.Level.FinishSlowMotionTrigger>().Length);
            Assert.NotEmpty(Of<Game.Level.KinematicRigid>());
        }
        foreach (var parent in shardParents)
        {
            Assert.NotNull(parent);
            Assert.True(parent!.ChildCount >= 6, $"{scene}: {parent.SceneObject.Name} has {parent.ChildCount} shards");
            Assert.All(parent.Children, c => Assert.True(c.GetComponent<Rigidbody>() is { IsKinematic: true } && c.GetComponent<Collider>() is not null,
                $"{scene}: shard {c.SceneObject.Name} has a held body and a collider"));
        }
        Assert.Single(Of<Game.Level.FlagMarker>());
        Assert.NotEmpty(Of<Game.Level.TriggerReset>());
    }

    /// <summary>
    /// Returns the object itself first and then each child's whole subtree, at any depth.
    /// </summary>
    private static IEnumerable<SceneObject> Flatten(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Flatten(c.SceneObject)));

    [Fact]
    public void EachLevelBringsItsOwnLightSkyAndFog()
    {
        var levels = LaunchMain();
        var skies = new HashSet<Color>();
        var fogs = new HashSet<Color>();
        for (int i = 0; i < levels.levelParameters.Length; i++)
        {
            // Nothing is unlocked here: selecting and loading work on a locked level too, as the
            // fallback belongs to the launch.
            levels.SetCurrentLevel(i);
            levels.LoadCurrentLevel();
            // The level's roots are reported a frame after the load, so its settings cannot be
            // read straight away.
            Host.RunFrames(2);
            var r = levels.levelParameters[i];
            Assert.True(levels.IsLevelLoaded);
            Assert.True(r.customLightObject!.ActiveInHierarchy);
            Assert.False(levels.defaultDirectionalLightObject!.ActiveSelf);
            Assert.Single(Light.AllLights, l => l.Type == LightType.Directional); // its own sun; scenery lights may join it
            Assert.True(RenderSettings.Fog);
            Assert.Equal(r.fogSettings.color, RenderSettings.FogColor);
            Assert.Equal(r.ambientColor, RenderSettings.AmbientLight);
            skies.Add(RenderSettings.EffectiveSky.top);
            fogs.Add(RenderSettings.FogColor);
            Assert.Equal(new[] { "Main", r.sceneName }, SceneManager.LoadedScenes.Select(s => s.Name));
        }
        // Sets drop duplicates, so a count equal to the number of levels means no two share a sky
        // top or a fog colour; eight levels with one repeated colour would give 7.
        Assert.Equal(levels.levelParameters.Length, skies.Count);
        Assert.Equal(levels.levelParameters.Length, fogs.Count);
    }

    [Fact]
    public void TheBoardListsEveryLevelAndAChosenLevelLoadsAfterTheRestart()
    {
        // In the shipped catalogue this key belongs to index 2, unlike the ids from 10 up in the
        // made-up one. It must be stored before the launch to be seen.
        StoredSettings.SetInt("lu3", 1);
        var levels = LaunchMain();
        Boards.ShowBoard(BoardManager.Board.levelSelect);
        Host.RunSeconds(3f); // the entries slide in
        var panel = SceneObject.FindFirstOfType<Game.Meta.LevelSelectPanel>()!;
        // The extra entry is the "coming soon" one, which closes the list after the real levels.
        Assert.Equal(levels.levelParameters.Length + 1, panel.levelButtons.Count);
        var states = panel.levelButtons.Select(b => (b.buttonStateValue, b.itsComingSoon, b.selectedContent!.ActiveSelf)).ToList();
        Assert.Equal((1, false, true), states[0]); // unlocked and selected
        Assert.Equal((1, false, false), states[2]);
        Assert.Equal((0, false, false), states[3]); // locked
        Assert.True(states[^1].itsComingSoon);
        Assert.All(panel.levelButtons.Take(levels.levelParameters.Length), b => Assert.NotNull(b.levelImage!.Sprite));

        Assert.True(panel.levelButtons[2].button!.IsInteractable());
        // The press changes the selection at once on the old controller, but the scenes follow
        // over the next frames. The controller is then looked up again because the reload replaced
        // it.
        panel.levelButtons[2].button!.Press();
        Assert.Equal(2, levels.CurrentSelectedLevelIndex);
        Host.RunFrames(3);
        var fresh = Levels;
        Assert.NotSame(levels, fresh); // "Main" was reloaded
        Assert.Equal(2, fresh.CurrentSelectedLevelIndex);
        Assert.Equal(new[] { "Main", fresh.levelParameters[2].sceneName }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheCatalogueAndTheBoardFitTheMainScene()
    {
        SceneManager.Unregister("Main"); // the content's own "Main"
        Host.LoadScene("Main");
        var boards = BoardManager.Instance!;
        // A second controller in the scene would compete for the same selection and stored keys,
        // so exactly one is required.
        Assert.Single(SceneObject.FindAllOfType<LevelSelectController>());
        // The board is still hidden at this point, so the search has to include inactive objects.
        Assert.NotNull(boards.GetBoard(BoardManager.Board.levelSelect)!.SceneObject.GetComponentInChildren<Game.Meta.LevelSelectPanel>(includeInactive: true));
        Host.RunSeconds(1f);
        var levels = Levels;
        Assert.True(levels.IsLevelLoaded);
        Assert.Equal(new[] { "Main", levels.levelParameters[0].sceneName }, SceneManager.LoadedScenes.Select(s => s.Name));
        boards.ShowBoard(BoardManager.Board.levelSelect);
        Host.RunSeconds(3f);
        Assert.Equal(levels.levelParameters.Length + 1, SceneObject.FindFirstOfType<Game.Meta.LevelSelectPanel>()!.levelButtons.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ALoopAfterTheLastLevelLocksTheLevelsAndCounts()
    {
        var levels = LaunchMain();
        int n = levels.levelParameters.Length;
        // The levels are unlocked first so that finding them locked below shows the loop's effect.
        for (int i = 1; i < n; i++) levels.UnlockLevel(i);
        levels.SetCurrentLevel(n - 1);
        levels.SetCurrentLevel(n); // the result page's next level after the last
        Assert.Equal(1, StoredSettings.GetInt("TotalLoopCount"));
        // The total starts at 1, gains n - 1 on the way to the last level and 1 more for the loop:
        // with 8 levels, 1 + 7 + 1 = 9.
        Assert.Equal(n + 1, StoredSettings.GetInt("TotalLevelID"));
        // Range takes a start and a count, so this covers indexes 1 to n - 1. Level 0 is left out
        // because it stays open.
        Assert.All(Enumerable.Range(1, n - 1), i => Assert.False(levels.IsLevelUnlocked(i)));
        // The relaunch shows that the loop was stored: the new controller starts at level 0 and
        // still counts one loop.
        var again = LaunchMain();
        Assert.Equal(0, again.CurrentSelectedLevelIndex);
        Assert.Equal(1, again.TotalLoopCount);
        Assert.True(IsLoaded(again.levelParameters[0].sceneName));
    }
}
