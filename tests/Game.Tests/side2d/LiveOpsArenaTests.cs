using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.side2d;

/// <summary>The default title's live-ops arena from its play-menu entry: missions with their own tuning, paid results, the cooldown.</summary>
public sealed class LiveOpsArenaTests : Side2DWorld
{
    private const string Entry = "Canvas/PlayMenu/MissionsButton";
    private const long T0 = 1_800_000_000;

    public LiveOpsArenaTests() => Clock.SetUnixSeconds(T0);

    public override void Dispose()
    {
        Clock.Set(null);
        base.Dispose();
    }

    private void TapOn(string path)
    {
        var o = SceneObject.Find(path)!;
        Assert.True(o.ActiveInHierarchy, path + " is shown");
        Host.Tap(((RectTransform)o.Transform).WorldRect.Center);
        Host.RunFrames(2);
    }

    private static bool Shown(string path) => SceneObject.Find(path) is { ActiveInHierarchy: true };

    private void EnterArena()
    {
        Host.RunSeconds(1f);
        Assert.True(Shown(Entry + "/Open"));
        Assert.False(Shown(Entry + "/Waiting"));
        TapOn(Entry);
        Assert.True(GameManager.liveOps);
        Assert.True(Host.RunUntil(() => LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true }, 10f), "the arena loads");
        Host.RunSeconds(1f);
    }

    private static string[] ActiveTargets() => SceneObject.FindAllOfType<LiveOpsTarget>(includeInactive: true)
        .Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.SceneObject.Name).ToArray();

    /// <summary>PLAY, then held through the run-up and the boost and let go, as a player does; until the run ends.</summary>
    private void PlayMission()
    {
        TapOn("Canvas/LiveOpsplayMenu/PlayButton");
        Assert.True(GameManager.inGameplay, "PLAY starts the run on " + BoardManager.Instance!.CurrentBoard);
        var finger = new Vector2(270f, 300f);
        Host.Press(finger);
        var car = NewCarCounterManager.Instance!.CarScript!;
        Assert.True(Host.RunUntil(() => car.afterJump && !car.addFlyingBoost && car.Transform.Position.Z > 200f, 30f), "the car jumps and its boost burns out");
        Host.Release(finger);
        Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 30f), "the run ends");
    }

    [Fact]
    public void TheArenaPlaysItsMissionsInTurnPaysEachAndThenWaitsForItsCooldown()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        EnterArena();
        var rewards = new[] { 400, 500, 600, 800 };
        for (int k = 0; k < 4; k++)
        {
            var missions = LiveOpsManager.Instance!;
            Assert.Equal(B.liveOps_playMenu, BoardManager.Instance!.CurrentBoard);
            Assert.Equal($"TARGET {k + 1}/4", missions.missionTxt!.Value);
            Assert.Equal(new[] { "Target" + k }, ActiveTargets());
            PlayMission();
            Assert.True(missions.win, $"mission {k + 1} is won");
            Assert.Equal(B.liveOps_resultPage, BoardManager.Instance.CurrentBoard);
            var page = LiveOpsResultScreenController.Instance!;
            Assert.True(Host.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 10f), "collect slides in");
            Assert.Equal(rewards[k], page.totalReward);
            Assert.Equal(k < 3, page.nextRewardSceneObject!.ActiveSelf);
            uint before = CoinsManager.Instance!.coinValueFast;
            TapOn("Canvas/LiveOpsresultPage/CollectButton");
            Assert.Equal(before + (uint)page.totalGetReward, CoinsManager.Instance.coinValueFast);
            Host.RunFrames(2);
            Ready();
            Host.RunSeconds(1f);
            Assert.Equal(k < 3, GameManager.liveOps);
        }
        // every mission done: back on the play menu, the next variant waits five minutes
        Assert.Equal(B.playMenu, BoardManager.Instance!.CurrentBoard);
        Assert.Equal((0, 1), (StoredSettings.GetInt("lomi"), StoredSettings.GetInt("lovi")));
        Assert.Equal((int)T0, StoredSettings.GetInt("LiveOpsTimer"));
        Host.RunSeconds(1.2f);
        Assert.True(Shown(Entry + "/Waiting"));
        Assert.False(Shown(Entry + "/Open"));
        Assert.Equal("05:00", ((Text)SceneObject.Find(Entry + "/Waiting/Time")!.GetComponent<Text>()!).Value);
        Clock.SetUnixSeconds(T0 + 299);
        Host.RunSeconds(1.2f);
        Assert.Equal("00:01", SceneObject.Find(Entry + "/Waiting/Time")!.GetComponent<Text>()!.Value);
        Clock.SetUnixSeconds(T0 + 300);
        Host.RunSeconds(2.2f);
        Assert.True(Shown(Entry + "/Open"), "the cooldown is over");
        Assert.Equal(-1, StoredSettings.GetInt("LiveOpsTimer"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AMissedTargetPlaysTheSameMissionAgainWithoutPaying()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        EnterArena();
        foreach (var t in SceneObject.FindAllOfType<LiveOpsTarget>()) t.GetComponent<Platform.Physics3D.Collider>()!.Enabled = false;
        uint before = CoinsManager.Instance!.coinValueFast;
        var first = GameManager.Instance;
        PlayMission();
        Host.RunFrames(2);
        Ready();
        Assert.NotSame(first, GameManager.Instance);
        Assert.True(GameManager.liveOps);
        Assert.Equal(B.liveOps_playMenu, BoardManager.Instance!.CurrentBoard);
        Assert.Equal("TARGET 1/4", LiveOpsManager.Instance!.missionTxt!.Value);
        Assert.Equal(before, CoinsManager.Instance!.coinValueFast);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AStoredMissionPastTheArenasMissionsPlaysItsFirstMission()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        StoredSettings.SetInt("lomi", 9);
        GameManager.Instance!.RestartLevel();
        Host.RunFrames(2);
        Ready();
        EnterArena();
        var missions = LiveOpsManager.Instance!;
        Assert.Equal(0, missions.currentMissionIndex);
        Assert.Equal(400, missions.currentParameters.rewardValue);
        Assert.Equal("TARGET 1/4", missions.missionTxt!.Value);
        Assert.Equal(new[] { "Target0" }, ActiveTargets());
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(1, false, 300)]
    [InlineData(3, false, 1800)]
    [InlineData(9, false, 21600)]
    [InlineData(1, true, 5)]
    public void TheCooldownGrowsWithTheVariantsDoneAndAClockSetBackStartsItAgain(int variantsDone, bool debug, int wait)
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        StoredSettings.SetInt("lovi", variantsDone);
        if (debug) DebugController.ChangeDebugState(true);
        var timer = LiveOpsTimer.Instance!;
        Assert.True(timer.LiveOpsUnlocked, "never started: open");
        timer.SetUpLiveOpsTimer(false);
        Assert.Equal(wait, timer.TimeIntervalForNextLiveOps);
        Assert.False(timer.LiveOpsUnlocked);
        // the clock turned back by a day: the wait starts again from then, it never opens early
        Clock.SetUnixSeconds(T0 - 86400);
        Assert.False(timer.LiveOpsUnlocked);
        Assert.Equal(wait, timer.TimeToUnlock);
        Clock.SetUnixSeconds(T0 - 86400 + wait - 1);
        Assert.False(timer.LiveOpsUnlocked);
        // and forward again to the first time: still only the rest of the restarted wait
        Clock.SetUnixSeconds(T0 - 86400 + wait);
        Assert.True(timer.LiveOpsUnlocked);
        if (debug) DebugController.ChangeDebugState(false);
    }
}
