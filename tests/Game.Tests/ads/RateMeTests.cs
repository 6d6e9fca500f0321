using Game.Ads;
using Game.Flow;
using Platform.Device;
using Platform.Storage;

namespace Game.Tests.ads;

/// <summary>The rate-me popup: its schedule, the board met at the start of an attempt, its buttons and the store page it opens.</summary>
public sealed class RateMeTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private readonly List<string> _opened = new();

    public RateMeTests() => _world.Remote["_GAME_RATE_ME_FIRST_ATTEMPT"] = "5";

    public void Dispose() => _world.Dispose();

    private void Start()
    {
        _world.Start();
        UrlOpener.Opener = url => { _opened.Add(url); return true; };
    }

    private void PlayAttempts(int count)
    {
        for (int i = 0; i < count; i++) _world.PlayAttempt();
    }

    private static RateMeController RateMe => RateMeController.Instance!;

    private bool RateMeShown() => _world.Host.RunUntil(() => _world.Boards.CurrentBoardIs(BoardManager.Board.rateMe), 2f);

    [Theory]
    [InlineData(10, 15, new[] { 10, 25, 40, 55 })]
    [InlineData(10, 0, new[] { 10 })]
    [InlineData(10, -1, new[] { 10 })]
    [InlineData(10, -15, new[] { 10, 25, 40, 55 })]
    [InlineData(-1, 15, new int[0])]
    [InlineData(3, 1, new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 42, 43, 44, 45, 46, 47, 48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59, 60 })]
    public void The_schedule_asks_at_the_first_attempt_and_then_every_interval(int first, int interval, int[] attempts) =>
        Assert.Equal(attempts, Enumerable.Range(0, 61).Where(a => RateMeController.IsScheduled(a, first, interval)));

    [Fact]
    public void The_popup_due_after_an_attempt_is_met_at_the_next_start_and_rating_opens_the_store_page_and_ends_the_schedule()
    {
        Start();
        // the first attempts teach the controls: no popup comes while a tutorial runs
        PlayAttempts(4);
        Assert.False(RateMeShown());
        PlayAttempts(1);
        Assert.True(RateMeShown());
        Assert.True(RateMe.rateMeWithStars[0]!.ActiveInHierarchy);
        Assert.False(RateMe.rateMeWithoutStars[0]!.ActiveInHierarchy);
        RateMe.ButtonRateUs();
        _world.Host.RunFrames(3);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(Sdk.GameServices.QVSDK.GetAppId()) }, _opened);
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.playMenu));
        Assert.Equal(1, StoredSettings.GetInt(RateMeController.RatedKey));
        Assert.Equal(GameManager.PopupTypeEnum.None, GameManager.PopupType);
        // attempt 20 is on the schedule (5 + 15) but the player has rated
        PlayAttempts(15);
        Assert.False(RateMeShown());
    }

    [Theory]
    [InlineData("later", false)]
    [InlineData("close", true)]
    public void Later_keeps_the_schedule_and_closing_ends_it(string button, bool rated)
    {
        _world.Remote["_GAME_RATE_ME_ATTEMPT_INTERVAL"] = "1";
        _world.Remote["_GAME_RATE_ME_WITH_STARS"] = "false";
        Start();
        PlayAttempts(5);
        Assert.True(RateMeShown());
        Assert.True(RateMe.rateMeWithoutStars[0]!.ActiveInHierarchy);
        Assert.False(RateMe.rateMeWithStars[0]!.ActiveInHierarchy);
        if (button == "later") RateMe.ButtonLater();
        else RateMe.ButtonClose();
        _world.Host.RunFrames(3);
        Assert.Empty(_opened);
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.playMenu));
        _world.PlayAttempt();
        Assert.Equal(!rated, RateMeShown());
    }

    [Fact]
    public void Only_on_win_skips_the_schedule_until_a_finished_level_forces_the_next_check_and_review_or_a_rating_say_no()
    {
        _world.Remote["_GAME_RATE_ME_ONLY_ON_WIN"] = "true";
        Start();
        PlayAttempts(4);
        _world.Game.AttemptsCounter = 5;
        Assert.False(RateMe.CanShowRateMe);
        RateMe.TryForceRateMeOnNextAttempt();
        Assert.True(RateMe.CanShowRateMe);
        QVPluginsBinding.isInReview = true;
        Assert.False(RateMe.CanShowRateMe);
        QVPluginsBinding.isInReview = false;
        RateMeController.Rated = true;
        Assert.False(RateMe.CanShowRateMe);
    }

    [Fact]
    public void The_board_opened_over_the_waiting_board_returns_to_the_play_menu()
    {
        Start();
        _world.Boards.ShowBoard(BoardManager.Board.waitForPM);
        RateMe.ShowRateMeBoard();
        Assert.Equal(BoardManager.Board.waitForPM, RateMe.boardToBack);
        RateMe.ButtonLater();
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.playMenu));
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a.b", true)]
    [InlineData("market://details?id=a.b", true)]
    [InlineData("MARKET://details?id=a.b", true)]
    [InlineData("http://play.google.com/store/apps/details?id=a.b", false)]
    [InlineData("https://play.google.com.example.net/a.b", false)]
    [InlineData("https://someone@play.google.com/a.b", false)]
    [InlineData("https://play.google.com:8443/a.b", false)]
    [InlineData("https://example.net/?id=a.b", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://details#Intent;end", false)]
    public void A_review_address_is_https_on_a_store_host_or_the_store_s_scheme(string address, bool allowed) =>
        Assert.Equal(allowed, QVPluginsBinding.IsReviewAddress(address));

    [Fact]
    public void A_remote_review_address_off_the_store_is_not_opened_and_one_on_it_gets_the_app_id()
    {
        _world.Remote["PM_REVIEW_URL"] = "https://example.net/rate?app=%@";
        Start();
        QVPluginsBinding.DisplayAppReviewPage();
        Assert.Empty(_opened);
        _world.Remote["PM_REVIEW_URL"] = "market://details?id=%@&x=%@";
        Sdk.Core.Core.GetService<Sdk.Core.Firebase.IFirebaseRemoteConfigService>()!.FetchRemoteConfig();
        _world.Host.RunSeconds(1f);
        QVPluginsBinding.DisplayAppReviewPage();
        string id = Uri.EscapeDataString(Sdk.GameServices.QVSDK.GetAppId());
        Assert.Equal(new[] { $"market://details?id={id}&x={id}" }, _opened);
    }
}
