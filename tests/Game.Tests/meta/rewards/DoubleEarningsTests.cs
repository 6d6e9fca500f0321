/*
 * Runs the double-earnings manager against a clock the tests set themselves, on a result page that
 * ResultWorld builds. The constructor installs the clock and the page hook, so both are in place
 * before a test calls LaunchMain. A test then enables a period, moves _now to any second of it and
 * ends an attempt to see what the page pays. The period's start second and the count of completed
 * periods live in StoredSettings, and tests write them before launch to imitate earlier sessions.
 */
using System.Numerics;
using Game.Flow;
using Game.Meta.Rewards;
using Game.Presentation;
using Game.Tests.flow;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Tests.meta.rewards;

/// <summary>The double-earnings period: its offer, its window of wall-clock time, its countdown and the result page it multiplies.</summary>
public sealed class DoubleEarningsTests : ResultWorld
{
    private const int T = 1_800_000_000;
    /// <summary>
    /// The clock lambda reads this field at each call, so assigning it moves wall-clock time at
    /// once, while running the host's frames leaves it unchanged.
    /// </summary>
    private int _now = T;

    public DoubleEarningsTests()
    {
        Clock.Set(() => DateTime.UnixEpoch.AddSeconds(_now));
        // Makes the bonus one and a half times the reward, which is why a paid reward of 200 comes
        // with 300 and one of 300 with 450.
        CoinMultiplier = 1.5f;
        // The hook adds the manager beside the page, under the same canvas, and fills by hand the
        // references that the tests later read: indicator, offer button and one counter.
        ConfigurePage = page =>
        {
            var canvas = page.Transform.Parent!;
            var de = new SceneObject("DoubleEarnings").AddComponent<DoubleEarningsManager>();
            de.doubleEarningsCommonIndicator = UiFixture.Panel("Indicator", canvas);
            de.buttonRectAnim = UiFixture.Panel("Offer", canvas, withButton: true);
            de.multiplierResultPageCounters = new Text?[] { UiFixture.Rect("Counter", canvas, new Vector2(200f, 60f)).SceneObject.AddComponent<Text>() };
        };
    }

    public override void Dispose()
    {
        // The clock is static, so it must be released here; otherwise later tests would read this
        // instance's _now.
        Clock.Set(null);
        base.Dispose();
    }

    private static DoubleEarningsManager Manager => DoubleEarningsManager.Instance!;

    /// <summary>
    /// Below ten, 2 is the only even attempt with an offer, as 4, 6 and 8 are refused. The rows 10
    /// and 12 show that parity no longer matters from ten on.
    /// </summary>
    [Theory]
    [InlineData(0, false)] [InlineData(1, false)] [InlineData(2, true)] [InlineData(3, true)] [InlineData(4, false)]
    [InlineData(5, true)] [InlineData(6, false)] [InlineData(7, true)] [InlineData(8, false)] [InlineData(9, true)]
    [InlineData(10, true)] [InlineData(11, true)] [InlineData(12, true)]
    public void TheOfferComesOnTheSecondThirdAndOddAttemptsAndFromTheTenthOn(int attempt, bool offered) =>
        Assert.Equal(offered, DoubleEarningsManager.OffersOnAttempt(attempt));

    [Theory]
    [InlineData(0, 100, 200, 300)]   // an even number of periods done: x2 (the plain page pays 100 + 150)
    [InlineData(1, 100, 300, 450)]   // an odd one: x3
    [InlineData(2, 100, 200, 300)]
    public void ARunningPeriodMultipliesTheRewardAndTheBonusOnTheResultPage(int completed, int reward, int paidReward, int paidBonus)
    {
        StoredSettings.SetInt(DoubleEarningsManager.CompletedCounterKey, completed);
        LaunchMain();
        Manager.EnableDoubleEarnings();
        Assert.Equal(T, StoredSettings.GetInt(DoubleEarningsManager.EnableTimeKey, 0));
        var page = EndAttempt(reward);
        Assert.Equal((paidReward, paidBonus), (page.totalReward, page.totalBonus));
        RunUntilCollectShows();
        page.ButtonGet();
        // The comparison is with the whole balance, so it also relies on the wallet being empty
        // before collect: the first row ends at 200 + 300 = 500.
        Assert.Equal((uint)(paidReward + paidBonus), Wallet.coinValueFast);
    }

    /// <summary>
    /// The end is exclusive: second 599 still counts and second 600 is already off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(599, true)]
    [InlineData(600, false)]
    [InlineData(3600, false)]
    public void ThePeriodLastsTenMinutesOfWallClock(int after, bool on)
    {
        LaunchMain();
        Manager.EnableDoubleEarnings();
        _now = T + after;
        Assert.Equal(on, Manager.DoubleEarningsIsOn);
        var page = EndAttempt(100);
        Assert.Equal(on ? 200 : 100, page.totalReward);
    }

    [Fact]
    public void ThePeriodThatEndedWhileTheGameWasClosedIsOffAtOnceAndNotCountedUntilALaterOneCompletes()
    {
        // The start lies 700 seconds back, past the 600 a period lasts, so it had run out before
        // launch.
        StoredSettings.SetInt(DoubleEarningsManager.EnableTimeKey, T - 700);
        LaunchMain();
        Assert.False(Manager.DoubleEarningsIsOn);
        // Finding the old period expired changes nothing in storage: its start stays and the
        // completed count remains 0, unlike a period that runs out during play.
        Assert.Equal(T - 700, StoredSettings.GetInt(DoubleEarningsManager.EnableTimeKey, 0));
        Assert.Equal(0, StoredSettings.GetInt(DoubleEarningsManager.CompletedCounterKey, 0));
        Assert.Equal(100, EndAttempt(100).totalReward);
    }

    [Fact]
    public void TheCountdownShowsTheTimeLeftThenASadFaceAndTheNextPeriodIsTriple()
    {
        LaunchMain();
        Manager.EnableDoubleEarnings();
        var counter = Manager.multiplierResultPageCounters[0]!;
        Assert.Equal("10:00", counter.Value);
        Assert.True(Manager.doubleEarningsCommonIndicator!.show);
        _now = T + 1;
        // Time left comes from _now, but the text is redrawn only as frames run, so each clock
        // step is followed by about a second of frames. Here 600 - 1 = 599 seconds gives 09:59.
        Host.RunSeconds(1.05f);
        Assert.Equal("09:59", counter.Value);
        _now = T + 600;
        Host.RunSeconds(1f);
        Assert.Equal("00:00", counter.Value);
        _now = T + 601;
        Host.RunSeconds(1f);
        Assert.Equal(";(", counter.Value);
        // With the clock unmoved, one more second of frames closes the period: the start goes to
        // 0, the completed count to 1 and the indicator hides. That odd count makes the next
        // period triple.
        Host.RunSeconds(1f);
        Assert.Equal(0, StoredSettings.GetInt(DoubleEarningsManager.EnableTimeKey, -1));
        Assert.Equal(1, StoredSettings.GetInt(DoubleEarningsManager.CompletedCounterKey, 0));
        Assert.False(Manager.doubleEarningsCommonIndicator!.show);

        Manager.EnableDoubleEarnings();
        Assert.Equal(DoubleEarningsManager.MultiplierValue.triple, Manager.multiplierValue);
        Assert.Equal(300, EndAttempt(100).totalReward);
    }

    [Theory]
    [InlineData(0, -5)]      // behind the start
    [InlineData(300, 100)]   // still after the start, but behind the latest second seen
    public void AClockSetBackEndsThePeriodAndNeverLengthensIt(int seenAfter, int thenAt)
    {
        LaunchMain();
        Manager.EnableDoubleEarnings();
        _now = T + seenAfter;
        // This read matters beyond its assertion: no frame runs in between, so it is how the
        // manager gets to see T + 300. Going back to T + 100 would otherwise look like a valid
        // moment with 500 seconds left instead of 300.
        Assert.True(Manager.DoubleEarningsIsOn);
        _now = T + thenAt;
        // Reading the property is enough to end the period; the stored start and count are checked
        // right after it, and the cut-short period counts as completed.
        Assert.False(Manager.DoubleEarningsIsOn);
        Assert.Equal(0, StoredSettings.GetInt(DoubleEarningsManager.EnableTimeKey, -1));
        Assert.Equal(1, StoredSettings.GetInt(DoubleEarningsManager.CompletedCounterKey, 0));
        Assert.Equal(100, EndAttempt(100).totalReward);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void ThePlayMenuSlidesTheOfferInOnItsAttemptsAndNotWhileAPeriodRuns(int attemptsOnLevel, bool offered)
    {
        // The stored number is used as it stands: 2 and 5 bring the offer, 1 and 4 do not, in line
        // with OffersOnAttempt.
        StoredSettings.SetInt("AttemptsPerLevel", attemptsOnLevel);
        LaunchMain();
        Host.RunFrames(2);
        Assert.Equal(offered, Manager.buttonRectAnim!.show);
        Manager.EnableDoubleEarnings();
        Assert.False(Manager.buttonRectAnim!.show);
        // Leaving the play menu and returning gives the offer a fresh chance to slide in, which
        // the running period must prevent.
        BoardManager.Instance!.ShowBoard(BoardManager.Board.levelSelect);
        BoardManager.Instance!.ShowBoard(BoardManager.Board.playMenu);
        Assert.False(Manager.buttonRectAnim!.show);
    }
}
