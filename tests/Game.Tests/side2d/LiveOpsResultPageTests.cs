using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.side2d;

/// <summary>The slingshot title's result page after every attempt: what it pays for a won or lost mission, and where it leads.</summary>
public sealed class LiveOpsResultPageTests : Side2DWorld
{
    private static SlingshotController Sling => SlingshotController.Instance!;
    private static LiveOpsResultScreenController Page => LiveOpsResultScreenController.Instance!;
    private static uint Wallet => CoinsManager.Instance!.coinValueFast;

    /// <summary>Starts the farm at a stored mission, shoots the first car and either destroys every target or skips every car.</summary>
    private void PlayMission(int mission, bool win)
    {
        Launch(VarionTypeEnum.Hestrel, 801);
        if (mission != 0)
        {
            StoredSettings.SetInt("lomi", mission);
            GameManager.Instance!.RestartLevel();
            Host.RunFrames(2);
            Ready();
        }
        Host.TapAndRun(Finger);
        Host.RunSeconds(2.5f);
        var start = ScreenPoint(Sling.linePos0);
        Host.Press(start);
        Host.RunFrames(2);
        var end = ScreenPoint(Sling.linePos0 + new Vector3(-8f, -6f, 0f));
        for (int i = 1; i <= 10; i++)
        {
            Host.Move(Vector2.Lerp(start, end, i / 10f));
            Host.RunFrame();
        }
        Host.Release(end);
        Host.RunFrames(2);
        if (win)
            foreach (var t in SceneObject.FindAllOfType<SceneCar2D>()) t.DestroyCar();
        else
            for (int i = 0; i < Sling.cars.Length; i++)
            {
                GameManager.Instance!.ButtonSoftResetGameplay();
                Host.RunFrame();
            }
        Assert.True(Host.RunUntil(() => Page.getButtonAnim is { show: true, IsAnimating: false }, 15f), "the collect button slides in");
        Assert.Equal(B.liveOps_resultPage, BoardManager.Instance!.CurrentBoard);
    }

    [Fact]
    public void ALostMissionPaysAThirdOfItsRewardWithTheBonusAndAFailTitleThatNeverRepeats()
    {
        PlayMission(0, win: false);
        // the farm's first mission is worth 300; the coin multiplier at income level 0 is 1
        Assert.Equal(100, Page.totalReward);
        Assert.Equal(100, Page.totalBonus);
        Assert.Equal(200, Page.totalGetReward);
        Assert.InRange(Page.currentVideoMultiplier, 4, 6);
        Assert.Equal(Page.currentVideoMultiplier * 200, Page.totalVideoReward);
        Assert.Equal("x" + Page.currentVideoMultiplier, Page.videoMultiplierTxt!.Value);
        Assert.Equal("200", Page.getButtonTxt[0]!.Value);
        Assert.Equal(new[] { "200" }, ((Sdk.Core.Localization.Label)Page.getButtonTxt[1]!).Parameters); // "COLLECT {0}"
        Assert.True(Page.nextRewardSceneObject!.ActiveSelf);
        Assert.False(Page.missionsCompletedSceneObject!.ActiveSelf);
        Assert.Equal("800", Page.nextRewardTxt!.Value); // mission 2 is worth 400, plus its bonus
        string title = Page.congratulationsText!.NonLocalizedText;
        Assert.Contains(title, Page.failGameTitleKeys.Select(k => k.ToUpperInvariant()));
        for (int i = 0; i < 20; i++) Assert.NotEqual(Page.NextFailTitle(), Page.NextFailTitle());

        uint before = Wallet;
        Page.ButtonGet();
        Page.ButtonGet();
        Assert.Equal(before + 200u, Wallet);
        Host.RunFrames(2);
        Ready();
        Assert.Equal(before + 200u, CoinsManager.Instance!.coinValueFast);
        Assert.Equal(0, StoredSettings.GetInt("lomi"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AWonMissionPaysItsRewardAndAVideoPaysItTimesTheMultiplierOnce()
    {
        PlayMission(0, win: true);
        Assert.Equal(300, Page.totalReward);
        Assert.Equal(600, Page.totalGetReward);
        Assert.False(Page.congratulationsText!.UseNonLocalizedTextInput); // "MISSION DONE!"
        uint before = Wallet;
        Page.VideoAdCancelOrFail(); // a failed video brings the offer back and pays nothing
        Assert.True(Page.videoButtonAnim!.show);
        Assert.Equal(before, Wallet);
        Page.AddVideoReward();
        Page.AddVideoReward();
        Page.ButtonGet();
        Assert.Equal(before + (uint)(600 * Page.currentVideoMultiplier), Wallet);
        Assert.False(Page.videoButtonAnim.show);
        Host.RunFrames(2);
        Ready();
        Assert.Equal(1, StoredSettings.GetInt("lomi"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheLastMissionWonShowsTheMissionsCompletedAndCollectOpensTheNextLevel()
    {
        PlayMission(2, win: true);
        Assert.Equal(500, Page.totalReward);
        Assert.False(Page.nextRewardSceneObject!.ActiveSelf);
        Assert.True(Page.missionsCompletedSceneObject!.ActiveSelf);
        Assert.True(LiveOpsManager.Instance!.allMissionsDone);
        uint before = Wallet;
        Page.ButtonGet();
        Assert.Equal(before + 1000u, Wallet);
        Host.RunFrames(2);
        Ready();
        Assert.Equal(1, LevelSelectController.Instance!.CurrentSelectedLevelIndex);
        Assert.Equal(0, StoredSettings.GetInt("lomi"));
        Assert.Equal(1, StoredSettings.GetInt("lovi"));
        Assert.Empty(Errors);
    }
}
