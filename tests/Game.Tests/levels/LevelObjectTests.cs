using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.levels;

public sealed class LevelObjectTests : LevelWorld
{
    [Theory]
    [InlineData(false, 4, 1)]
    [InlineData(true, 4, 2)]
    [InlineData(false, 0, 0)]
    public void TargetPosesFollowTheLoopCount(bool useLast, int loops, int pose)
    {
        StoredSettings.SetInt("TotalLoopCount", loops);
        LaunchMain();
        Register("Targets", _ =>
        {
            var target = new SceneObject("Target").Transform;
            var c = new SceneObject("TargetController").AddComponent<TargetController>();
            c.target = target;
            c.useLastTargetInsteadLoop = useLast;
            for (int i = 0; i < 3; i++)
            {
                var p = new SceneObject("pose" + i).Transform;
                p.Position = new Vector3(i * 10f, 0f, 0f);
                p.LocalScale = new Vector3(i + 1f);
                c.targetSettings.Add(p);
            }
        });
        Host.LoadScene("Targets", SceneLoadMode.Additive);
        var t = SceneObject.Find("Target")!.Transform;
        Assert.Equal(pose * 10f, t.Position.X);
        Assert.Equal(pose + 1f, t.LocalScale.Y);
    }

    [Fact]
    public void ATargetFollowingTheExtremeModeMovesWhenTheModeChanges()
    {
        var levels = LaunchMain();
        levels.UnlockNextLevel();
        var extreme = new SceneObject("Extreme").AddComponent<ExtremeModeController>();
        Host.RunFrame();
        var target = new SceneObject("Target").Transform;
        Register("Targets", _ =>
        {
            var c = new SceneObject("TargetController").AddComponent<TargetController>();
            c.changeTargetOnGameLoop = false;
            c.changeTargetOnExtremeMode = true;
            c.target = target;
            c.targetSettings = new List<Transform> { Pose(new Vector3(0f, 0f, 1f)), Pose(new Vector3(0f, 0f, 2f)) };
        });
        Host.LoadScene("Targets", SceneLoadMode.Additive);
        Assert.Equal(1f, target.Position.Z);
        extreme.SwitchMode();
        Assert.Equal(2f, target.Position.Z);
    }

    private static Transform Pose(Vector3 p)
    {
        var t = new SceneObject("pose").Transform;
        t.Position = p;
        return t;
    }

    [Fact]
    public void AnElementHitOnceStaysHiddenInEveryLaterLoad()
    {
        LaunchMain();
        Register("Props", _ => new SceneObject("abc").AddComponent<GameElementHelper>().useNamesHashCode = true);
        Host.LoadScene("Props", SceneLoadMode.Additive);
        var helper = SceneObject.Find("abc")!.GetComponent<GameElementHelper>()!;
        Assert.Equal("GameElementHelper_Collide_1099313834", helper.PrefsKey);
        Assert.True(helper.SceneObject.ActiveSelf);
        helper.SceneObjectCollide();
        Assert.True(helper.SceneObject.ActiveSelf); // unchanged until the next load
        Assert.Equal(5, StoredSettings.GetInt("GameElementHelper_Collide_1099313834"));
        SceneManager.Unload("Props");
        Host.RunFrame();
        Host.LoadScene("Props", SceneLoadMode.Additive);
        Assert.False(SceneObject.FindFirstOfType<GameElementHelper>(includeInactive: true)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ParentPathTextAndItsHash()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform);
        var helper = c.AddComponent<GameElementHelper>();
        helper.useAllParentsName = true;
        Assert.Equal("A/B//C", helper.GetParentsNameString());
        Assert.Equal(GameElementHelper.StringHash("A/B//C"), helper.Key);
        Assert.Equal(GameElementHelper.StringHash("ab"), GameElementHelper.StringHash("ab\0cd"));
        helper.useAllParentsName = false;
        helper.key = -7;
        Assert.Equal("GameElementHelper_Collide_-7", helper.PrefsKey);
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(0f, 5f)]
    [InlineData(-3f, 5f)]
    [InlineData(10f, 15f)]
    [InlineData(99f, 15f)]
    public void StartingVelocityFollowsTheUpgradeLevel(float upgrade, float z)
    {
        var u = new SceneObject("Upgrades").AddComponent<LevelUpgrades>();
        u.maxUpgradeLvl = 10f;
        u.curve = Platform.Animation.AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Same(u, LevelUpgrades.Ins);
        Assert.Equal(z, u.GetStartingVelocity(upgrade).Z, 3);
        Assert.Equal(Vector3.Zero, u.GetFlyingVelocity(upgrade));
    }

    [Fact]
    public void TheStartPointHoldsTheVehicleWhileItsLevelIsLoaded()
    {
        var garage = new SceneObject("Garage").Transform;
        SceneObject.KeepAcrossLoads(garage.SceneObject);
        var car = new SceneObject("Car").Transform;
        car.SetParent(garage, false);
        car.LocalPosition = new Vector3(1f, 2f, 3f);
        StartingPlayerLocation.CurrentPlayer = () => car;
        for (int i = 0; i < 2; i++)
        {
            int n = i;
            Register("Level" + n, _ =>
            {
                var start = new SceneObject("Start" + n);
                start.Transform.Position = new Vector3(0f, 0f, 100f * (n + 1));
                start.AddComponent<StartingPlayerLocation>();
            });
        }
        var levels = LaunchMain();
        Assert.Equal("Start0", car.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(0f, 0f, 100f), car.Position);

        levels.UnlockLevel(1);
        levels.SetCurrentLevel(1);
        levels.LoadCurrentLevel();
        Assert.Same(garage, car.Parent); // back home before the old level goes
        Assert.Equal(new Vector3(1f, 2f, 3f), car.LocalPosition);
        Host.RunFrames(2);
        Assert.False(car.IsDestroyed);
        Assert.Equal("Start1", car.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(0f, 0f, 200f), car.Position);
    }

    [Fact]
    public void LevelObjectsSwitchPerLevelIndex()
    {
        var levels = LaunchMain();
        var on = new SceneObject("OnInLevel1");
        on.SetActive(false);
        var off = new SceneObject("OffInLevel1");
        var c = new SceneObject("PerLevel").AddComponent<LevelObjectsController>();
        c.levelObjects = new List<LevelObjectsController.LevelObjects>
        {
            new(),
            new() { enableObjs = { on }, disableObjs = { off } },
        };
        Host.RunFrame();
        Assert.False(on.ActiveSelf);
        levels.UnlockLevel(1);
        levels.SetCurrentLevel(1);
        levels.LoadCurrentLevel();
        Host.RunFrames(2);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        c.LoadElements(7); // beyond the entries: ignored
    }

    [Theory]
    [InlineData(0, false, true, false)]
    [InlineData(1, true, false, true)]
    public void LoopComponentsFollowTheLoopCount(int loops, bool activator, bool deactivator, bool moved)
    {
        StoredSettings.SetInt("TotalLoopCount", loops);
        LaunchMain();
        int raised = 0;
        Register("Loop", _ =>
        {
            var activated = new SceneObject("Activated");
            activated.AddComponent<GameLoopActivator>();
            // colliders of both kinds, on the object and a child, start the other way round from what the loop asks
            foreach (var holder in new[] { activated, new SceneObject("Part", true, activated.Transform) })
            {
                holder.AddComponent<Platform.Physics3D.BoxCollider>().Enabled = !activator;
                holder.AddComponent<Platform.Physics2D.BoxCollider2D>().Enabled = !activator;
            }
            new SceneObject("Deactivated").AddComponent<GameLoopDeactivator>();
            var moving = new SceneObject("Moving").Transform;
            var e = new SceneObject("Event").AddComponent<GameLoopEvent>();
            e.gameLoopTrans = new[] { new GameLoopEvent.GameLoopTrans { trans = moving, posForLoop = new Vector3(0f, 5f, 0f), rotForLoop = new Vector3(0f, 90f, 0f), scaleForLoop = new Vector3(2f) } };
            e.OnLoopActivated.AddListener(() => raised++);
        });
        Host.LoadScene("Loop", SceneLoadMode.Additive);
        Host.RunFrame();
        Assert.Equal(activator, SceneObject.FindAllOfType<GameLoopActivator>(true).Single().SceneObject.ActiveSelf);
        Assert.All(SceneObject.FindAllOfType<Platform.Physics3D.BoxCollider>(true), c => Assert.Equal(activator, c.Enabled));
        Assert.All(SceneObject.FindAllOfType<Platform.Physics2D.BoxCollider2D>(true), c => Assert.Equal(activator, c.Enabled));
        Assert.Equal(deactivator, SceneObject.FindAllOfType<GameLoopDeactivator>(true).Single().SceneObject.ActiveSelf);
        var m = SceneObject.Find("Moving")!.Transform;
        Assert.Equal(moved ? 5f : 0f, m.LocalPosition.Y);
        Assert.Equal(moved ? 2f : 1f, m.LocalScale.X);
        Assert.Equal(moved ? 1 : 0, raised);
    }

    // ---- cut-scenes ----

    [Fact]
    public void ACutsceneAfterAWonRunPlaysThenLetsTheRunEnd()
    {
        LaunchMain();
        Assert.False(CutscenesController.IsAvailable); // no controller in the level
        var gameplay = new SceneObject("GameplayCamera").AddComponent<Camera>();
        gameplay.SceneObject.Tag = Camera.MainCameraTag;
        Register("CutLevel", _ =>
        {
            var cam = new SceneObject("CutCamera").AddComponent<Camera>();
            new SceneObject("Cutscene").AddComponent<CutscenesController>().camera = cam;
        });
        Host.LoadScene("CutLevel", SceneLoadMode.Additive);
        var cut = CutscenesController.Ins!;
        Assert.False(cut.camera!.SceneObject.ActiveSelf);
        GameManager.win = true;
        Assert.True(CutscenesController.IsAvailable && CutscenesController.IsAllowed);

        // the end of a run waits for it, as the vehicle does
        bool ended = false;
        float started = Time.Elapsed;
        cut.StartRoutine(EndRunAfterCutscene(cut, () => ended = true));
        Assert.True(CutscenesController.IsPlaying);
        Host.RunSeconds(1f);
        Assert.True(cut.camera.SceneObject.ActiveSelf);
        Assert.False(gameplay.Enabled);
        Assert.True(Host.RunUntil(() => ended, 5f));
        Assert.InRange(Time.Elapsed - started, 3.45f, 3.6f);
        Assert.False(cut.camera.SceneObject.ActiveSelf);
        Assert.True(gameplay.Enabled);
    }

    private static System.Collections.IEnumerator EndRunAfterCutscene(CutscenesController cut, Action end)
    {
        cut.PlayCutscene();
        yield return Wait.While(() => CutscenesController.IsPlaying);
        end();
    }

    [Fact]
    public void WithDontDisableCameraBothCamerasStayOn()
    {
        var gameplay = new SceneObject("GameplayCamera").AddComponent<Camera>();
        CutscenesController.GameplayCamera = gameplay;
        var cam = new SceneObject("CutCamera").AddComponent<Camera>();
        var cut = new SceneObject("Cutscene").AddComponent<CutscenesController>();
        cut.camera = cam;
        cut.dontDisableCamera = true;
        cut.delay = 0f;
        cut.duration = 0.5f;
        cut.PlayCutscene();
        Host.RunSeconds(1f);
        Assert.False(CutscenesController.IsPlaying);
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.True(gameplay.Enabled);
    }
}
