using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Tests.ads;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Tests.meta.rewards;

/// <summary>The offline-earnings board of the real main scene, on the stand-in ads, for a player back after some time away.</summary>
public sealed class OfflineEarningsBoardTests : IDisposable
{
    private const int T = 1_800_000_000;
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private int _now = T;

    public OfflineEarningsBoardTests() => Clock.Set(() => DateTime.UnixEpoch.AddSeconds(_now));

    public void Dispose()
    {
        Clock.Set(null);
        _world.Dispose();
    }

    private static OfflineEarningsManager Board => OfflineEarningsManager.Instance!;
    private static CoinsManager Wallet => CoinsManager.Instance!;
    private static int TimeStart => StoredSettings.GetInt(OfflineEarningsManager.TimeStartKey, 0);

    /// <summary>A player past the first attempts, whose time base lies the given seconds back, starts the game.</summary>
    private void BackAfter(int secondsAway)
    {
        StoredSettings.SetInt(OfflineEarningsManager.TimeStartKey, T - secondsAway);
        StoredSettings.SetInt("attemptsCounter", 3);
        StoredSettings.SetInt("attemptsEndCounter", 3);
        _world.Start();
    }

    private bool BoardShows(float seconds = 15f) => _world.Host.RunUntil(() => _world.Boards.CurrentBoardIs(B.offlineEarnings) &&
        _world.Boards.GetBoard(B.offlineEarnings) is { isShown: true, IsAnimating: false }, seconds);

    [Theory]
    [InlineData(36000, 1f, 2000, 2000)]          // ten hours: 10,000 capped at 2,000
    [InlineData(7200, 1f, 2000, 2000)]
    [InlineData(3600, 1.5f, 1000, 1500)]         // one hour at the rate, under the cap of 3,000
    [InlineData(901, 1f, 250, 250)]              // 250.27... rounds to 250
    [InlineData(36000, 0.001f, 2, 0)]            // the least multiplier: cap round(2), bonus round(0.002)
    [InlineData(-500, 1f, 0, 0)]                 // no time away pays nothing
    [InlineData(9, 0.5f, 2, 1)]                  // 2.49999 rounds to 2; the bonus 1 is exact
    public void TimeAwayPaysAThousandAnHourUpToTwoThousandTimesTheMultiplierAndTheMultipliedBonus(int seconds, float multiplier, int coins, int bonus)
    {
        int c = OfflineEarningsManager.CoinsForTimeAway(seconds, 0.27777776f, multiplier);
        Assert.Equal((coins, bonus), (c, OfflineEarningsManager.BonusFor(c, multiplier)));
    }

    [Theory]
    [InlineData(2.5f, 2)]   // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(4.5f, 4)]
    public void RoundingOfTheCoinsTakesHalvesToEven(float coinsAtOneSecond, int coins) =>
        Assert.Equal(coins, OfflineEarningsManager.CoinsForTimeAway(1, coinsAtOneSecond, 1f));

    [Fact]
    public void TwoHoursAwayShowTheBoardAndGetPaysOnceLeavesAtOnceAndRestartsTheTimeBase()
    {
        BackAfter(7200);
        Assert.True(BoardShows(), "the offline board shows");
        Assert.Equal(4000, Board.offlineEarningsTotalCoinsValue);
        uint before = Wallet.coinValueFast;
        Board.ButtonGet();
        Board.ButtonWatchAd();
        Board.ButtonGet();
        Assert.Equal(before + 4000, Wallet.coinValueFast);
        Assert.Equal(T, TimeStart);
        Assert.True(_world.Host.RunUntil(() => _world.Boards.CurrentBoardIs(B.playMenu), 1f), "the play menu comes back");
        Assert.Empty(MediationStandin.CallsOf("ShowRewardedVideo"));
        Board.ButtonGet();
        Assert.Equal(before + 4000, Wallet.coinValueFast);
    }

    [Theory]
    [InlineData(900, false)]
    [InlineData(901, true)]
    public void TheBoardNeedsMoreThanFifteenMinutesAway(int away, bool shown)
    {
        BackAfter(away);
        Assert.Equal(shown, BoardShows(shown ? 15f : 5f));
    }

    [Fact]
    public void ABoardAskedBeforeRemoteConfigurationHasComeWaitsForIt()
    {
        RemoteConfigStandin.FetchOutcome = StandinOutcome.Late;
        RemoteConfigStandin.LateSeconds = 3f;
        StoredSettings.SetInt(OfflineEarningsManager.TimeStartKey, T - 7200);
        StoredSettings.SetInt("attemptsCounter", 3);
        StoredSettings.SetInt("attemptsEndCounter", 3);
        _world.Start(waitForAds: false);
        Assert.True(BoardShows(), "the board shows once the configuration has come");
    }

    [Theory]
    [InlineData(100)]     // a start stored ahead of the clock
    [InlineData(-7200)]   // a clock set back behind the latest second seen, though the start is far behind
    public void AClockBehindTheTimeBaseResetsItAndShowsNothing(int startOffset)
    {
        if (startOffset < 0) StoredSettings.SetInt(OfflineEarningsManager.SeenTimeKey, T + 3600);
        StoredSettings.SetInt(OfflineEarningsManager.TimeStartKey, T + startOffset);
        StoredSettings.SetInt("attemptsCounter", 3);
        StoredSettings.SetInt("attemptsEndCounter", 3);
        _world.Start();
        Assert.False(BoardShows(4f));
        Assert.Equal(T, TimeStart);
        // the time away counts from the reset
        _now = T + 1000;
        _world.Boards.ShowBoard(B.levelSelect);
        _world.Boards.ShowBoard(B.playMenu);
        Assert.True(BoardShows(), "the time away after the reset shows the board");
        Assert.Equal(1000 * 0.27777776, Board.offlineEarningCoinsValue, 0);
    }

    [Fact]
    public void AWatchedVideoPaysTheTotalTimesTheBarOnceAndItsButtonsLeaveAtOnce()
    {
        BackAfter(7200);
        Assert.True(BoardShows(), "the offline board shows");
        uint before = Wallet.coinValueFast;
        Board.ButtonWatchAd();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        // nothing is paid while the video is asked for
        Board.ButtonGet();
        Assert.Equal(before, Wallet.coinValueFast);
        int multiplier = Board.currentMultiplier;
        Assert.InRange(multiplier, 2, 6);
        _world.WatchAdToTheEnd();
        Assert.Equal(before + 4000u * (uint)multiplier, Wallet.coinValueFast);
        Assert.Equal(T, TimeStart);
        var board = _world.Boards.GetBoard(B.offlineEarnings)!;
        Assert.All(board.controllsAnims, a => Assert.False(a!.show));
        Board.ButtonGet();
        Board.AddVideoReward();
        Assert.Equal(before + 4000u * (uint)multiplier, Wallet.coinValueFast);
        Assert.True(_world.Host.RunUntil(() => _world.Boards.CurrentBoardIs(B.playMenu), 3f), "the play menu comes back");
    }

    [Fact]
    public void ACancelledVideoPaysNothingKeepsTheTimeBaseAndAPauseOverTheBoardDoesNotMoveIt()
    {
        MediationStandin.ShowOutcome = StandinOutcome.Closed;
        BackAfter(7200);
        Assert.True(BoardShows(), "the offline board shows");
        uint before = Wallet.coinValueFast;
        Board.ButtonWatchAd();
        Assert.True(_world.Host.RunUntil(() => MediationStandin.ShownKind == "rewarded", 5f), "the rewarded video shows");
        Assert.True(_world.Host.RunUntil(() => !Board.showAfterVideoWatched, 5f), "the video ends unwatched");
        Assert.Equal(before, Wallet.coinValueFast);
        Assert.Equal(T - 7200, TimeStart);
        _now = T + 50;
        ApplicationPauseHelper.SetPauseState(true);
        ApplicationPauseHelper.SetPauseState(false);
        Assert.Equal(T - 7200, TimeStart);
        // still open: the plain amount can be taken
        _world.Host.RunSeconds(2.5f);
        Board.ButtonGet();
        Assert.Equal(before + Board.offlineEarningsTotalCoinsValue, Wallet.coinValueFast);
    }
}
