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

    private static Vector2 OnScreen(Camera cam, Vector3 toolAt)
    {
        // the tool stands at 1.5 times the finger's x, with the finger offset above the finger
        var mg = MiniGameBase.Instance!;
        var finger = new Vector3(toolAt.X / 1.5f, toolAt.Y, toolAt.Z) - mg.fingerOffset;
        var p = cam.WorldToScreenPoint(finger);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The first level's mini-game picks splinters, the second's is a surgery.</summary>
    [Theory]
    [InlineData(2501, typeof(DoctorMGPicking))]
    [InlineData(2502, typeof(DoctorMGSurgery))]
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
            // the patient's bones leave the rider's hierarchy in flight: the hospital zone still knows them
            Assert.True(Game.Level.FinishTrigger.IsDone, "the patient rests in the hospital zone");

            gm.AttemptsCounter = 4;
            gm.PrepareRateMeOrInterstitial();
            gm.RestartLevel();
            Host.RunFrames(2);
            Ready();
            Assert.True(Host.RunUntil(() => BonusLevelPopup.IsShowed, 3f), "the offer shows");
            var button = SceneObject.Find("Yestova/Canvas-Doctor/DoctorButton");
            Assert.Equal("UNLOCK", button?.Transform.Find("Label")?.SceneObject.GetComponent<Text>()?.Value);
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
            var cam = mg.camera!;
            Host.Press(OnScreen(cam, mg.tool!.Transform.Position));
            foreach (var target in mg.allMiniGameTargets)
            {
                Host.Move(OnScreen(cam, target.Transform.Position));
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
}
