using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.meta;

/// <summary>The result page's opening computation and its payments, on a code-built main scene.</summary>
public sealed class ResultPageTests : ResultWorld
{
    [Fact]
    public void AnOrdinaryTitleAddsTheVehiclesMultipleAsBonusAndCollectPaysTheSumOnceAndGoesOn()
    {
        CoinMultiplier = 1.5f;
        LaunchMain();
        var page = EndAttempt(100);
        Assert.Equal((100, 150, 250L), (page.totalReward, page.totalBonus, page.RewardSum));
        Assert.Equal("250", page.getButtonTxts[0]!.Value);
        Assert.InRange(page.currentVideoMultiplier, 3, 4);
        Assert.Equal((uint)(250 * page.currentVideoMultiplier), page.totalVideoReward);
        RunUntilCollectShows();
        Assert.Equal("100", page.rewardTxt!.Value);
        Assert.Equal("150", page.bonusTxt!.Value);

        var gm = GameManager.Instance!;
        page.ButtonGet();
        page.ButtonGet();
        page.LoadNextLevel();
        Assert.Equal(250u, Wallet.coinValueFast);
        Assert.Equal("250", StoredSettings.GetString("coinsValueString"));
        Host.RunFrame();
        Assert.True(gm.IsDestroyed, "collect reloads the main scene");
    }

    [Fact]
    public void AStreakStillOpenWhenTheRunEndsIsInTheSumCollectShowsAndPays()
    {
        CoinMultiplier = 1.5f;
        LaunchMain();
        var gm = GameManager.Instance!;
        gm.StartGameplay();
        var points = PointsManager.Instance!;
        points.drifting = true;
        points.currentDriftPoints = 60f;
        Page.AddTotalReward(100);
        gm.EndGameplay();
        var page = Page;
        Assert.False(points.drifting);
        Assert.Equal(160, page.totalReward);
        Assert.Equal(page.RewardSum.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), page.getButtonTxts[0]!.Value);
        page.ButtonGet();
        Assert.Equal((uint)page.RewardSum, Wallet.coinValueFast);
        Assert.Equal(400u, Wallet.coinValueFast);
    }

    [Fact]
    public void ARewardAddedOnceThePageHasSummedUpIsNotPaidOnTopOfWhatCollectSays()
    {
        LaunchMain();
        var gm = GameManager.Instance!;
        gm.StartGameplay();
        Page.AddTotalReward(100);
        gm.EndGameplay();
        var page = Page;
        string shown = page.getButtonTxts[0]!.Value;
        long sum = page.RewardSum;
        // the rider's body still crashing through crates as the page shows
        page.AddTotalReward(57);
        Assert.Equal(sum, page.RewardSum);
        page.ButtonGet();
        Assert.Equal(sum.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), shown);
        Assert.Equal((uint)sum, Wallet.coinValueFast);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Kestrova, 50, 4, 0f, 200, 0)]
    [InlineData(VarionTypeEnum.Kestrova, int.MaxValue, 4, 0f, int.MaxValue, 0)]
    [InlineData(VarionTypeEnum.Salvoran, 50, 9, 1.5f, 50, 75)]
    [InlineData(VarionTypeEnum.Salvoran, 5, 9, 2.5f, 5, 12)]
    [InlineData(VarionTypeEnum.Salvoran, int.MaxValue, 9, 1f, int.MaxValue, int.MaxValue)]
    public void RewardsGrowInSixtyFourBitsAndStopAtTheLargestInt(VarionTypeEnum title, int fed, int levelNumber, float multiplier, int reward, int bonus)
    {
        VarionTypeConfig.varionType = title;
        StoredSettings.SetInt("TotalLevelID", levelNumber);
        LaunchMain();
        // the income upgrade's coin multiplier makes the bonus (halves to even: 2.5 x 5 gives 12)
        CarParameterManager.Instance!.currentParameters.coinsMultiplier = multiplier;
        var page = EndAttempt(fed);
        Assert.Equal((reward, bonus), (page.totalReward, page.totalBonus));
        Assert.Equal(Math.Min((long)reward + bonus, uint.MaxValue), page.RewardSum);
        Assert.Equal((uint)Math.Min(page.currentVideoMultiplier * page.RewardSum, uint.MaxValue), page.totalVideoReward);
    }

    [Fact]
    public void TheBaseRewardTakesAbsoluteValuesAndSaturates()
    {
        LaunchMain();
        var page = Page;
        page.AddTotalReward(-40);
        Assert.Equal(40, page.totalReward);
        page.AddTotalReward(int.MinValue);
        Assert.Equal(int.MaxValue, page.totalReward);
    }

    [Theory]
    [InlineData(50, 150)]
    [InlineData(150, 400)]
    [InlineData(250, 550)]
    public void A2DRunsDistancePaysThreeTwoAndOneCoinsAUnitByItsTiers(int distance, int reward)
    {
        LaunchMain();
        var page = Page;
        page.totalDistance = distance;
        page.AddDistanceToTotalReward();
        Assert.Equal(reward, page.totalReward);
    }

    [Fact]
    public void ANegativeSumPaysNothing()
    {
        ConfigureCatalogue = c => c.levelParameters[0].CoinBonusMultiplierPerLevel = -2f;
        LaunchMain();
        var page = EndAttempt(100);
        Assert.Equal(-100L, page.RewardSum);
        int changes = 0;
        CoinsManager.CoinsChangedEvent += (_, _) => changes++;
        page.ButtonGet();
        Assert.Equal((0u, 0), (Wallet.coinValueFast, changes));
        Assert.False(page.needToAddResultCoins);
    }

    [Fact]
    public void AWinUnlocksTheNextLevelOnceAndCollectSelectsIt()
    {
        LaunchMain();
        var page = EndAttempt(10, won: true);
        Assert.True(page.finishedLevel);
        Assert.True(page.firstTimeLevelUnlocked);
        var levels = LevelSelectController.Instance!;
        Assert.True(levels.IsLevelUnlocked(1));
        QVPluginsBinding.showInterstitialAd = true;
        page.ButtonGet();
        Assert.Equal(1, levels.CurrentSelectedLevelIndex);
        Assert.False(QVPluginsBinding.showInterstitialAd);
    }

    [Theory]
    [InlineData(VarionTypeEnum.Salvoran, false, 1234, 100, "NEW HIGHSCORE!", "bestScore")]
    [InlineData(VarionTypeEnum.Salvoran, true, 1234, 100, "NEW HIGHSCORE!", "bestScoreE")]
    [InlineData(VarionTypeEnum.Salvoran, false, 800, 1234, "HIGHSCORE: 1,234m", "bestScore")]
    public void TheBestScoreIsStoredBeforeItsTextIsWritten(VarionTypeEnum title, bool hard, int distance, int best, string text, string key)
    {
        VarionTypeConfig.varionType = title;
        ExtremeModeController.IsExtreme = hard;
        StoredSettings.SetInt(key, best);
        LaunchMain();
        var page = EndAttempt(0, distance);
        Assert.Equal(text, page.hiscoreTxt!.Value);
        Assert.Equal(Math.Max(distance, best), StoredSettings.GetInt(key));
    }

    [Fact]
    public void AVideoNobodyAnswersCountsAsFailedAndTheSumCanStillBeCollectedOnce()
    {
        LaunchMain();
        var page = EndAttempt(100);
        RunUntilCollectShows();
        page.ButtonVideoAd();
        Host.RunSeconds(1.5f);
        Assert.False(page.videoAdWasUsed);
        Assert.True(page.getButtonAnim!.show);
        Assert.True(page.videoButtonAnim!.show);
        Assert.True(page.needToAddResultCoins);
        page.ButtonGet();
        page.ButtonContinue();
        Assert.Equal(200u, Wallet.coinValueFast);
    }

    [Fact]
    public void AWatchedVideoPaysTheMultipliedRewardAndThePageComesBackWithContinue()
    {
        LaunchMain();
        var page = EndAttempt(100);
        RunUntilCollectShows();
        var boards = BoardManager.Instance!;
        page.videoAdWasUsed = true;
        boards.ShowBoard(B.waitForPM);
        page.AddVideoReward();
        boards.ShowBoard(B.resultPage);
        Assert.True(page.continueButtonAnim!.show);
        Assert.False(page.getButtonAnim!.show);
        Assert.True(page.videoAdRewardAnim!.show);
        page.ButtonGet();
        page.ButtonContinue();
        Assert.Equal(page.totalVideoReward, Wallet.coinValueFast);
        Assert.Equal(200u * (uint)page.currentVideoMultiplier, page.totalVideoReward);
    }

    [Fact]
    public void AFailedVideoAfterThePageWasLeftOnlyClearsTheRequest()
    {
        LaunchMain();
        var page = EndAttempt(100);
        RunUntilCollectShows();
        BoardManager.Instance!.ShowBoard(B.playMenu);
        page.videoAdWasUsed = true;
        page.VideoAdCancelOrFail();
        Assert.False(page.videoAdWasUsed);
        Assert.False(page.videoButtonAnim!.show);
    }

    [Fact]
    public void TheLevelsEndComesFromItsSceneTargetAndGivesTheRunsProgress()
    {
        LaunchMain();
        var target = new SceneObject("Target").AddComponent<SceneTarget>();
        target.Transform.Position = new System.Numerics.Vector3(0f, 0f, 400f);
        var page = Page;
        Assert.Equal(400f, page.endPos);
        Assert.Equal(0.25f, page.Progress01(100f));
        page.totalDistance = 200;
        Assert.Equal(0.5f, page.Progress01());
    }

    /// <summary>A level whose scene target ends at 0 shows no progress for a run that went forward (no infinite or NaN share).</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    public void ALevelEndAtOrBehindTheStartGivesNoProgress(float end)
    {
        LaunchMain();
        var target = new SceneObject("Target").AddComponent<SceneTarget>();
        target.Transform.Position = new System.Numerics.Vector3(0f, 0f, end);
        Assert.Equal(0f, Page.Progress01(100f));
        Assert.Equal(0f, Page.Progress01(0f));
    }
}
