using System.Globalization;
using Game.Ads;
using Platform.Standins;

namespace Game.Tests.ads;

/// <summary>Interstitials at the scene starts of new attempts, paced by free games, attempts and real time.</summary>
public sealed class InterstitialPacingTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Remote values (key=value, separated by spaces) and a script: "+" an attempt whose next scene start shows an
    /// interstitial (watched to its end), "-" one that shows none, "wN" N seconds of real time passing.
    /// </summary>
    [Theory]
    [InlineData("defaults: one free game, then every attempt 65 s apart", "", "- + - w66 + - -")]
    [InlineData("OR with interval 3: three attempts or 65 s", "_GAME_INTERSTITIAL_INTERVAL_DEPENDENCY=OR _GAME_END_AD_INTERVAL=3", "- + - - + w66 + -")]
    [InlineData("lower-case or is OR", "_GAME_INTERSTITIAL_INTERVAL_DEPENDENCY=or _GAME_END_AD_INTERVAL=3", "- + - w66 +")]
    [InlineData("no free games: the first attempt may show", "_GAME_END_AD_FREE_GAMES=0", "+ - w66 +")]
    [InlineData("three free games", "_GAME_END_AD_FREE_GAMES=3 _GAME_END_AD_TIME_INTERVAL=0", "- - - + + +")]
    [InlineData("AND with interval 2 and 10 s", "_GAME_END_AD_INTERVAL=2 _GAME_END_AD_TIME_INTERVAL=10", "- + - w11 + - - w11 +")]
    [InlineData("a start delay holds the first one back", "_GAME_END_AD_FREE_GAMES=0 _GAME_END_AD_START_TIME_INTERVAL=30", "- w31 +")]
    [InlineData("a start delay below 0.5 s is ignored", "_GAME_END_AD_FREE_GAMES=0 _GAME_END_AD_START_TIME_INTERVAL=0.4", "+")]
    public void Interstitials_show_on_the_attempts_and_times_pacing_allows(string name, string remote, string script)
    {
        foreach (var pair in remote.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            _world.Remote[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        _world.Start();
        int step = 0;
        foreach (var token in script.Split(' '))
        {
            step++;
            if (token[0] == 'w')
            {
                _world.Host.RunSeconds(float.Parse(token[1..], CultureInfo.InvariantCulture));
                continue;
            }
            int before = _world.InterstitialsShown;
            _world.PlayAttempt();
            bool shown = _world.InterstitialsShown > before;
            Assert.True(shown == (token == "+"), $"{name}: step {step} ({token}) {(shown ? "showed" : "did not show")} an interstitial");
            if (shown) _world.WatchAdToTheEnd();
        }
    }

    [Fact]
    public void A_request_restarts_the_pacing_window_even_when_the_show_fails()
    {
        MediationStandin.ShowOutcome = StandinOutcome.Failed;
        _world.Start();
        _world.PlayAttempt();
        Assert.Equal(0, _world.InterstitialsShown);
        _world.PlayAttempt();
        Assert.Equal(1, _world.InterstitialsShown);
        _world.Host.RunFrames(5);
        Assert.False(_world.Binding.wasShowedInterstitial);
        // the failed request still counted: the next attempt waits for the 65 s window
        MediationStandin.ShowOutcome = StandinOutcome.Rewarded;
        _world.PlayAttempt();
        Assert.Equal(1, _world.InterstitialsShown);
        _world.Host.RunSeconds(66f);
        _world.PlayAttempt();
        Assert.Equal(2, _world.InterstitialsShown);
        Assert.Equal("interstitial", MediationStandin.ShownKind);
        _world.WatchAdToTheEnd();
        _world.PlayAttempt();
        Assert.Equal(2, _world.InterstitialsShown);
        Assert.True(QVPluginsBinding.interstitialShownAtLeastOnce);
    }

    [Fact]
    public void In_store_review_scene_starts_show_nothing()
    {
        _world.Remote["_GAME_VERSION_ON_STORE"] = "0.9";
        _world.Start();
        Assert.True(QVPluginsBinding.isInReview);
        _world.PlayAttempt();
        _world.PlayAttempt();
        Assert.Equal(0, _world.InterstitialsShown);
    }

    [Fact]
    public void Before_result_mode_shows_only_through_the_result_page()
    {
        _world.Remote["_GAME_INTERSTITIAL_BEFORE_RESULT"] = "true";
        _world.Remote["_GAME_END_AD_FREE_GAMES"] = "0";
        _world.Start();
        _world.PlayAttempt();
        Assert.False(QVPluginsBinding.showInterstitialAd);
        Assert.Equal(0, _world.InterstitialsShown);
        Assert.True(_world.Binding.TryShowInterstitialAdBeforeResultPage());
        _world.Host.RunFrames(3);
        Assert.Equal(1, _world.InterstitialsShown);
    }

    [Fact]
    public void The_interstitial_waiting_board_shows_its_own_content_until_the_ad_displays()
    {
        _world.Remote["_GAME_INTERSTITIAL_WAITING_SCREEN"] = "true";
        MediationStandin.ShowOutcome = StandinOutcome.Never;
        _world.Start();
        _world.PlayAttempt();
        _world.PlayAttempt();
        Assert.Equal(1, _world.InterstitialsShown);
        var hint = WaitingScreenContentController.Instance!.defaultWaitingScreenContent!;
        Assert.True(QVPluginsBinding.isInterstitialWaitingScreen);
        Assert.True(_world.Boards.CurrentBoardIs(Game.Flow.BoardManager.Board.waitForPM));
        Assert.False(hint.ActiveSelf);
        // an ad that never answers: the board gives up after 5 s of game time and the play menu returns
        _world.Host.RunSeconds(5.2f);
        Assert.False(QVPluginsBinding.isInterstitialWaitingScreen);
        Assert.True(_world.Boards.CurrentBoardIs(Game.Flow.BoardManager.Board.playMenu));
    }
}
