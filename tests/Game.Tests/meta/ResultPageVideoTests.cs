using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Tests.ads;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.meta;

/// <summary>The result page's rewarded video through the publisher layer and the stand-in ads, paid into the wallet.</summary>
public sealed class ResultPageVideoTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private static CoinsManager Wallet => CoinsManager.Instance!;

    /// <summary>A won attempt with a base reward of 100, until the page's video offer has slid in.</summary>
    private ResultScreenManager WonAttemptOnThePage()
    {
        _world.Start();
        var gm = _world.Game;
        Assert.True(_world.Host.RunUntil(() => { gm.StartGameplay(); return GameManager.inGameplay; }, 10f), "the attempt did not start");
        var page = ResultScreenManager.Instance!;
        page.AddTotalReward(100);
        GameManager.win = true;
        gm.EndGameplay();
        GameManager.win = false;
        Assert.True(_world.Host.RunUntil(() => page.videoButtonAnim is { show: true, IsAnimating: false }, 10f), "the video offer slides in");
        return page;
    }

    [Fact]
    public void AWatchedVideoPaysTheMultipliedRewardOnceAndLeavesOnlyContinue()
    {
        var page = WonAttemptOnThePage();
        uint before = Wallet.coinValueFast;
        page.ButtonVideoAd();
        // the bar settles on its segment before the video is asked for
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        Assert.Equal(before, Wallet.coinValueFast);
        _world.WatchAdToTheEnd();

        uint reward = page.totalVideoReward;
        Assert.True(reward >= 100u * ResultScreenManager.DEFAULT_MULTIPLIER_MIN, $"video reward {reward}");
        Assert.Equal(before + reward, Wallet.coinValueFast);
        Assert.Equal(Wallet.coinValueFast.ToString(System.Globalization.CultureInfo.InvariantCulture), StoredSettings.GetString("coinsValueString"));
        Assert.True(_world.Boards.CurrentBoardIs(B.resultPage));
        Assert.True(_world.Host.RunUntil(() => page.continueButtonAnim is { show: true }, 5f), "continue comes in");
        Assert.False(page.getButtonAnim!.show);

        // a late second reward and the other buttons pay nothing more
        page.AddVideoReward();
        page.ButtonGet();
        page.ButtonContinue();
        Assert.Equal(before + reward, Wallet.coinValueFast);
        _world.Host.RunFrame();
        _world.Playable();
        Assert.Equal(before + reward, CoinsManager.Instance!.coinValueFast);
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndTheOfferAndCollectComeBack()
    {
        MediationStandin.ShowOutcome = StandinOutcome.Closed;
        var page = WonAttemptOnThePage();
        uint before = Wallet.coinValueFast;
        long sum = page.RewardSum;
        page.ButtonVideoAd();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        _world.Host.RunSeconds(2.5f);
        Assert.True(QuestionPopup.IsShowed, "the player is told to watch the whole video");
        Assert.Equal(before, Wallet.coinValueFast);
        Assert.False(page.videoAdWasUsed);
        Assert.True(page.videoButtonAnim!.show);
        Assert.True(page.getButtonAnim!.show);

        page.ButtonGet();
        Assert.Equal(before + (uint)sum, Wallet.coinValueFast);
    }
}
