using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Meta.MiniGames;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.meta;

/// <summary>The doctor title in the real main scene: the patient launched and paid, then the offer's mini-game played by the finger.</summary>
public sealed class YestovaRunTests : Game.Tests.side2d.Side2DWorld
{
    private void TapOn(string path)
    {
        var o = SceneObject.Find(path)!;
        Assert.True(o is { ActiveInHierarchy: true }, path + " is shown " + BoardManager.Instance?.CurrentBoard + " " + string.Join(";", Errors));
        Host.Tap(((RectTransform)o.Transform).WorldRect.Center);
        Host.RunFrames(2);
    }

    private static Vector2 OnScreen(MiniGameBase mg, Vector3 toolAt)
    {
        // the tool stands at 1.5 times the finger's x, with the finger offset above the finger
        var cam = mg.camera!;
        var finger = new Vector3(toolAt.X / 1.5f, toolAt.Y, toolAt.Z) - mg.fingerOffset;
        var p = cam.WorldToScreenPoint(finger);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The first level's mini-game picks splinters, the second's is a surgery.</summary>
    [Theory]
    [InlineData(2501, typeof(DoctorMGPicking))]
    [InlineData(2502, typeof(DoctorMGSurgery))]
    [InlineData(2503, typeof(DoctorMGDefibrilator))]
    public void ThePatientIsLaunchedAndPaidThenTheOffersVideoOpensTheMiniGameWhoseToolFollowsTheFingerToItsReward(int level, Type miniGame)
    {
        Launch(VarionTypeEnum.Yestova, level);
        QVPluginsBinding.isInReview = false;
        try
        {
            var gm = GameManager.Instance!;
            Assert.Equal("Stuntman", NewCarCounterManager.Instance!.SelectedCarSettings.name);
            Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 10f));
            Host.RunSeconds(1.5f);
            TapOn("Canvas/PlayMenu/PlayButton");
            Assert.True(GameManager.inGameplay, "PLAY launches the patient");
            Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 40f), "the run ends once the patient lies still");
            Assert.Equal(B.resultPage, BoardManager.Instance!.CurrentBoard);
            // the ward's launch reaches the hospital at once, the later levels' only with upgrades
            Assert.True((level == 2501) == Game.Level.FinishTrigger.IsDone, $"finished {Game.Level.FinishTrigger.IsDone} at {NewCarCounterManager.Instance!.CarScript!.ragdollController!.ragdollMainRigid!.Position}");
            Assert.True(ResultScreenManager.Instance!.RewardSum > 0, "the run pays");

            gm.AttemptsCounter = 4;
            gm.PrepareRateMeOrInterstitial();
            gm.RestartLevel();
            Host.RunFrames(2);
            Ready();
            Assert.True(Host.RunUntil(() => BonusLevelPopup.IsShowed, 3f), "the offer shows");
            var button = SceneObject.Find("Yestova/Canvas-Doctor/DoctorButton");
            Assert.Equal("UNLOCK", button?.Transform.Find("Label")?.SceneObject.GetComponent<Text>()?.Value);
            // the button pictures this level's treatment; the offer names it too, not the missions of the live-ops titles
            var icons = button!.Transform.Find("Icons")!;
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == level - 2501), Enumerable.Range(0, 4).Select(i => icons.GetChild(i).SceneObject.ActiveSelf));
            Assert.Null(SceneObject.Find("Canvas-Dynamic/BonusLevelPopup/Window/Header/Title"));
            Assert.True(SceneObject.Find("Canvas-Dynamic/BonusLevelPopup/Window/Header/TitleYE") is { ActiveInHierarchy: true });
            Host.RunSeconds(1f);
            TapOn("Canvas-Dynamic/BonusLevelPopup/Window/Ok");
            Assert.False(BonusLevelPopup.IsShowed, "the offer gives way to its video");
            // the stand-in's video, watched to its end, unlocks and opens the level's mini-game
            // (as the binding does after a watched live_ops_unlocked video)
            MiniGameManager.Instance!.OpenMinigame();
            Assert.True(Host.RunUntil(() => LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true } && MiniGameBase.Instance is not null, 10f),
                "the clinic loads with its mini-game");
            Assert.True(MiniGameManager.Instance!.IsMiniGameUnlocked);
            Assert.True(PreGameplayBoard.Instance!.isShown, "the tool is chosen first");
            Host.RunSeconds(1.5f);
            TapOn("Yestova/Canvas-Doctor/PreGameBoard/Tool0");
            var mg = MiniGameBase.Instance!;
            Assert.IsType(miniGame, mg);
            Assert.True(mg.miniGameStarded);
            var held = mg.tool!.Transform.Find("HIT OBJECTS")!;
            Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(i => held.GetChild(i).SceneObject.ActiveSelf).ToArray());
            Assert.Equal(1f, Game.Level.PowerIndicator.power);

            // the finger takes the tool from target to target
            Host.Press(OnScreen(mg, mg.tool!.Transform.Position));
            foreach (var target in mg.allMiniGameTargets)
            {
                Host.Move(OnScreen(mg, target.Transform.Position));
                Assert.True(Host.RunUntil(() => target.done || mg.isEndGame, 3f), target.Name + " is finished");
            }
            Host.Release();
            Host.RunUntil(() => mg.isEndGame, 2f); // a surgery's last take-out ends first
            Assert.True(mg.isWin, $"every target finished before the patience ran out: lost {mg.isLose} after {mg.time} of {mg.currPatienceTime} s, {mg.allMiniGameTargets.Count(t => t.done)} done, tool at {mg.tool.Transform.Position}, targets at {string.Join(" ", mg.allMiniGameTargets.Select(t => t.Transform.Position))}");
            Assert.True(Host.RunUntil(() => BoardManager.Instance!.CurrentBoard == B.liveOps_resultPage, 10f), "the run ends on the bonus page");
            var page = BonusLevelResultPage.Instance!;
            Assert.True(Host.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 10f), "collect slides in");
            Assert.InRange(page.totalGetReward, (int)MiniGameBase.collectedReward - 1, (int)MiniGameBase.collectedReward);
            uint before = CoinsManager.Instance!.coinValueFast;
            TapOn("Canvas/BonusLevelResultPage/CollectButton");
            Assert.Equal(before + (uint)page.totalGetReward, CoinsManager.Instance.coinValueFast);
            Host.RunFrames(2);
            Ready();
            // back on the play menu the level's mini-game is open for good, and no offer asks for it again
            Assert.False(GameManager.liveOps);
            Assert.Equal("PLAY", SceneObject.Find("Yestova/Canvas-Doctor/DoctorButton/Label")?.GetComponent<Text>()?.Value);
            Assert.False(BonusLevelPopup.Instance!.CanShowPopup);
        }
        finally { QVPluginsBinding.isInReview = true; }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The night level's heart game starts by itself as the clinic opens: no tool to choose, the electrodes in an order
    /// of their own, each dragged from the defibrillator onto its spot, and the bonus page pays what it earned.
    /// </summary>
    [Fact]
    public void TheHeartGameBeginsAtOnceAndItsElectrodesDraggedOntoTheirSpotsWinThePatient()
    {
        Launch(VarionTypeEnum.Yestova, 2504);
        QVPluginsBinding.isInReview = false;
        try
        {
            Assert.True(Host.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true }, 10f));
            Host.RunSeconds(1f);
            MiniGameManager.Instance!.OpenMinigame();
            DoctorMiniGame? mg = null;
            Assert.True(Host.RunUntil(() => (mg = SceneObject.FindFirstOfType<DoctorMiniGame>()) is { miniGameStarded: true }, 10f), "the heart game begins once the clinic is in");
            Assert.False(PreGameplayBoard.Instance is { isShown: true }, "no tool is asked for");
            Assert.Null(MiniGameBase.Instance);
            Assert.True(mg!.allMiniGameTargets.Count(t => t.SceneObject.ActiveSelf) <= 1, "the electrodes wait for their turn");
            Host.Press(OnScreen(mg, mg.tool!.Transform.Position));
            Host.RunFrames(3);
            var order = new List<DoctorMiniGameTarget>();
            while (mg.lastTarget is { } pad && order.Count < 3)
            {
                Assert.True(pad.SceneObject.ActiveSelf, "the electrode in turn shows");
                order.Add(pad);
                Host.Move(OnScreen(mg, pad.target!.Position));
                Assert.True(Host.RunUntil(() => pad.done, 3f), pad.Name + " is placed");
                Host.RunFrames(1);
            }
            Host.Release();
            Assert.Equal(3, order.Distinct().Count());
            Assert.True(Host.RunUntil(() => mg.isEndGame, 1f));
            Assert.True(mg.isWin);
            Assert.True(Host.RunUntil(() => BoardManager.Instance!.CurrentBoard == B.liveOps_resultPage, 10f), "the run ends on the bonus page");
            var page = BonusLevelResultPage.Instance!;
            Assert.True(Host.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 10f), "collect slides in");
            uint before = CoinsManager.Instance!.coinValueFast;
            TapOn("Canvas/BonusLevelResultPage/CollectButton");
            Assert.Equal(before + (uint)page.totalGetReward, CoinsManager.Instance.coinValueFast);
        }
        finally { QVPluginsBinding.isInReview = true; }
        Assert.Empty(Errors);
    }
}
