/*
 * Plays one bonus level from offer to payout in the real scenes, with the host supplying frames,
 * taps and a held finger. Each stage leaves the state the next one needs: the attempt counter
 * makes the offer due, the restart shows it, live-ops mode loads the level, the run fills the
 * static coin count and total, and the result page multiplies and pays them. The steps therefore
 * can't be reordered, and the waits between them are upper limits in game seconds, not fixed
 * delays.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.side2d;

/// <summary>The bonus level as a player meets it: taken from the offer, its coins picked on the run, multiplied by the caterpillar the car ends in and paid by its page.</summary>
public sealed class BonusLevelRunTests : Side2DWorld
{
    /// <summary>
    /// Taps the centre of the object's world rectangle, so the press goes through input handling
    /// instead of calling the button's method. The object must exist at that scene path and be
    /// active; the two frames afterwards let the tap take effect before the caller looks.
    /// </summary>
    private void TapOn(string path)
    {
        var o = SceneObject.Find(path)!;
        Assert.True(o.ActiveInHierarchy, path + " is shown");
        Host.Tap(((RectTransform)o.Transform).WorldRect.Center);
        Host.RunFrames(2);
    }

    [Fact]
    public void TheOfferOpensTheBonusLevelWhoseCoinsTheCarPicksAndWhosePagePaysThemTimesTheCaterpillarSegment()
    {
        Launch(VarionTypeEnum.Salvoran, 1);
        // No offer is made while this static flag is on, so it goes off for the test; the finally
        // block turns it on again even when an assertion fails.
        Game.Ads.QVPluginsBinding.isInReview = false;
        try
        {
            // Attempt 4 is the offer's default first attempt. The next call queues the offer, and
            // the restart loads the scene that shows it.
            GameManager.Instance!.AttemptsCounter = 4;
            GameManager.Instance.PrepareRateMeOrInterstitial();
            GameManager.Instance.RestartLevel();
            Host.RunFrames(2);
            Ready();
            Assert.True(Host.RunUntil(() => BonusLevelPopup.IsShowed, 3f), "the offer shows");
            Host.RunSeconds(1f);
            TapOn("Canvas-Dynamic/BonusLevelPopup/Window/Ok");
            // the video the offer asked for was watched: the binding opens the offer's bonus level
            Assert.True(BonusLevelPopup.IsShowed);
            BonusLevelPopup.Instance!.OpenLiveOps();
            Assert.True(Host.RunUntil(() => GameManager.liveOps, 10f), "the watched video opens live-ops mode");
            Assert.True(Host.RunUntil(() => LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true }, 10f), "the bonus level loads");
            Host.RunSeconds(1f);
            Assert.False(BonusLevelPopup.IsShowed);
            Assert.True(BonusLevelSwitch.bonusLevel);
            Assert.False(LiveOpsManager.IsInstanceNotNull, "no missions in the bonus level");
            var coins = SceneObject.FindAllOfType<BonusLevelCoin>();
            Assert.True(coins.Count >= 8, $"{coins.Count} coins wait in the level");

            TapOn("Canvas/LiveOpsplayMenu/PlayButton");
            Assert.True(GameManager.inGameplay, "PLAY starts the run");
            var finger = new Vector2(270f, 300f);
            Host.Press(finger);
            var car = NewCarCounterManager.Instance!.CarScript!;
            // The finger stays down until the boost has ended and the car is past 200 on Z;
            // releasing it sooner would change the run.
            Assert.True(Host.RunUntil(() => car.afterJump && !car.addFlyingBoost && car.Transform.Position.Z > 200f, 30f), "the car jumps and its boost burns out");
            Host.Release(finger);
            Assert.True(Host.RunUntil(() => !GameManager.inGameplay, 30f), "the run ends");
            int picked = BonusLevelCoin.coinsMultiplier;
            Assert.True(picked >= 5, $"the car picked {picked} coins");
            int total = BonusLevelCoin.totalCoinsReward;
            // The k-th coin pays k times 100, so n coins bring at least n(n+1)/2 hundreds: 5 coins
            // give 1500.
            Assert.True(total >= picked * (picked + 1) / 2 * 100, $"total {total}");

            Assert.Equal(B.liveOps_resultPage, BoardManager.Instance!.CurrentBoard);
            var page = BonusLevelResultPage.Instance!;
            Assert.True(Host.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 10f), "collect slides in");
            Assert.Null(LiveOpsResultScreenController.Instance);
            // the car ploughed into the caterpillar at the end: the last segment it touched multiplies the coins
            int segment = Game.Level.Bonus.BonusCaterpillarController.multiplier;
            Assert.True(segment >= 2, $"the caterpillar's multiplier is {segment}");
            // With a total of 1500 and segment 3 the page shows 4500, before the bonus is added.
            Assert.Equal(total * segment, page.totalReward);
            Assert.Equal(picked.ToString(System.Globalization.CultureInfo.InvariantCulture), page.collectedCoinsTxt!.Value.TrimStart('x'));
            // Read before the tap, because collecting changes the balance at once.
            uint before = CoinsManager.Instance!.coinValueFast;
            TapOn("Canvas/BonusLevelResultPage/CollectButton");
            Assert.Equal(before + (uint)page.totalGetReward, CoinsManager.Instance.coinValueFast);
            Assert.True(page.totalGetReward >= total);
            Host.RunFrames(2);
            Ready();
            Host.RunSeconds(1f);
            // collect leaves the bonus level: the next live-ops entry plays the missions again
            Assert.False(GameManager.liveOps);
            Assert.False(BonusLevelSwitch.bonusLevel);
            Assert.True(LiveOpsManager.IsInstanceNotNull || SceneObject.Find("LiveOps") is not null);
            Assert.Equal(0, BonusLevelCoin.totalCoinsReward);
        }
        finally { Game.Ads.QVPluginsBinding.isInReview = true; }
        Assert.Empty(Errors);
    }
}
