using Game.Ads;
using Game.Flow;
using Platform.Standins;
using Board = Game.Flow.BoardManager.Board;

namespace Game.Tests.ads;

/// <summary>The banner at the bottom of the screen: which boards, from when, and never in review.</summary>
public sealed class BannerTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private bool BannerOn(Board board)
    {
        _world.Boards.ShowBoard(board);
        _world.Host.RunFrames(3);
        return MediationStandin.IsBannerShowing;
    }

    /// <summary>Plays the first attempts of a fresh install up to the first interstitial, watched to its end.</summary>
    private void PlayUntilTheFirstInterstitialClosed()
    {
        _world.PlayAttempt();
        Assert.Equal(0, _world.InterstitialsShown);
        Assert.False(BannerOn(Board.resultPage), "a banner on the first attempt");
        _world.Boards.ShowBoard(Board.playMenu);
        _world.PlayAttempt();
        Assert.Equal(1, _world.InterstitialsShown);
        Assert.False(MediationStandin.IsBannerShowing, "a banner under the interstitial");
        _world.WatchAdToTheEnd();
        _world.Host.RunSeconds(1.5f);
    }

    [Fact]
    public void Banners_show_on_the_listed_boards_from_the_second_attempt_after_the_first_interstitial()
    {
        _world.Start();
        Assert.False(BannerOn(Board.resultPage));
        PlayUntilTheFirstInterstitialClosed();
        Assert.False(MediationStandin.IsBannerShowing, "a banner on the play menu, which is not listed");
        Assert.True(BannerOn(Board.resultPage));
        Assert.False(BannerOn(Board.gamePlay));
        Assert.True(BannerOn(Board.levelSelect));
        Assert.False(BannerOn(Board.settings));
    }

    [Theory]
    [InlineData("0;2", true, false)]
    [InlineData("0;two", false, true)]
    public void The_remote_board_list_replaces_the_editor_list_unless_it_does_not_parse(string config, bool onPlayMenu, bool onLevelSelect)
    {
        _world.Remote["_GAME_BANNER_BOARDS_CONFIG"] = config;
        _world.Start();
        PlayUntilTheFirstInterstitialClosed();
        Assert.Equal(onPlayMenu, MediationStandin.IsBannerShowing);
        Assert.True(BannerOn(Board.resultPage));
        Assert.Equal(onLevelSelect, BannerOn(Board.levelSelect));
    }

    [Fact]
    public void Every_third_show_is_the_house_banner_s_slot_which_counts_as_shown_even_when_it_has_nothing()
    {
        _world.Remote["ZemboBannerInterval"] = "3";
        _world.Start();
        PlayUntilTheFirstInterstitialClosed();
        var shows = new List<(bool mediation, bool onScreen)>();
        for (int i = 0; i < 5; i++)
        {
            shows.Add((BannerOn(Board.resultPage), Sdk.GameServices.BannerMechanism.BannerOnScreen));
            Assert.False(BannerOn(Board.settings));
        }
        // no house banner is available here: its slots stay empty, and the mediation banner waits its turn
        Assert.Equal(new[] { (false, true), (true, true), (true, true), (false, true), (true, true) }, shows);
    }

    [Fact]
    public void In_store_review_there_is_never_a_banner()
    {
        _world.Remote["_GAME_VERSION_ON_STORE"] = "0.9";
        _world.Start();
        _world.PlayAttempt();
        _world.PlayAttempt();
        // no interstitial shows in review; were one closed, review alone still keeps the banner away
        QVPluginsBinding.interstitialShownAtLeastOnce = true;
        Assert.False(BannerOn(Board.resultPage));
        Assert.False(QVPluginsBinding.Instance!.ShowBanner());
    }
}
