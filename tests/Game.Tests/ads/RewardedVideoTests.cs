using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.Storage;
using AudioListener = Platform.Audio.AudioListener;
using Kind = Game.Ads.QVPluginsBinding.BonusType;

namespace Game.Tests.ads;

/// <summary>Rewarded videos end to end: the request pauses the game, polls for a video, and the outcome pays the feature that asked.</summary>
public sealed class RewardedVideoTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    private void OnResultPage()
    {
        _world.Game.StartGameplay();
        _world.Game.EndGameplay();
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.resultPage));
    }

    private static bool PopupShows => QuestionPopup.IsShowed;

    private static string PopupTexts()
    {
        var p = QuestionPopup.Instance!;
        // the popup's texts break their lines to fit
        return (p.titleText!.Value + " | " + p.messageText!.Value + " | " + p.okText!.Value).Replace('\n', ' ');
    }

    private static int Events(string name, Kind kind) =>
        AnalyticsStandin.Events.Count(e => e.Name == name && (string?)e["TYPE"] == kind.ToString());

    [Fact]
    public void With_no_video_the_paused_game_waits_six_and_a_half_seconds_of_real_time_then_says_so()
    {
        MediationStandin.RewardedOutcome = StandinOutcome.NotReady;
        _world.Start();
        OnResultPage();
        QVPluginsBinding.ShowVideo(Kind.result_page);
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.waitForPM));
        Assert.Equal((0f, 0f, SleepTimeout.NeverSleep, true), (Time.TimeScale, AudioListener.Volume, Screen.SleepTimeout, BackButtonHandler.IsWaitingScreen));
        // a second request while the first polls changes nothing
        _world.Boards.ShowBoard(BoardManager.Board.waitForPM);
        QVPluginsBinding.ShowVideo(Kind.coins_store);
        Assert.Equal(Kind.result_page, _world.Binding.bonusType);

        _world.Host.RunSeconds(6.4f);
        Assert.False(PopupShows);
        _world.Host.RunSeconds(0.15f);
        Assert.True(PopupShows);
        Assert.Equal("SORRY | NO VIDEO AT THE MOMENT. PLEASE TRY AGAIN. | OK", PopupTexts());
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.resultPage));
        Assert.Equal((1f, 1f, SleepTimeout.SystemSetting, false), (Time.TimeScale, AudioListener.Volume, Screen.SleepTimeout, BackButtonHandler.IsWaitingScreen));
        Assert.Equal((1, 1, 0), (Events("VIDEO_AD_CLICKED", Kind.result_page), Events("VIDEO_AD_FAILED", Kind.result_page), Events("VIDEO_AD_SUCCESS", Kind.result_page)));
        Assert.Empty(MediationStandin.CallsOf("ShowRewardedVideo"));
        Assert.Equal(Kind.none, _world.Binding.bonusType);
    }

    [Fact]
    public void A_video_that_becomes_ready_while_the_game_waits_is_shown_and_pays_when_watched()
    {
        MediationStandin.RewardedOutcome = StandinOutcome.NotReady;
        _world.Start();
        OnResultPage();
        QVPluginsBinding.ShowVideo(Kind.result_page);
        _world.Host.RunSeconds(5f);
        MediationStandin.FillRewarded();
        _world.Host.RunSeconds(0.6f);
        Assert.Equal("rewarded", MediationStandin.ShownKind);
        Assert.Equal(0f, Time.TimeScale);
        _world.WatchAdToTheEnd();

        Assert.False(PopupShows);
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.resultPage));
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));
        Assert.Equal(1, Events("VIDEO_AD_SUCCESS", Kind.result_page));
        Assert.Equal(1, QVPluginsBinding.rewardVideoCounter);
        Assert.Equal(1, StoredSettings.GetInt("qvsdk_showed_video"));
        Assert.Contains(AnalyticsStandin.Events, e => e.Name == "ad_video" && (string?)e["ad_location"] == "result_page");
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_asks_for_the_whole_video()
    {
        MediationStandin.ShowOutcome = StandinOutcome.Closed;
        _world.Start();
        _world.Boards.ShowBoard(BoardManager.Board.carSelect);
        QVPluginsBinding.ShowVideo(Kind.try_car);
        _world.Host.RunSeconds(2.5f);
        Assert.True(PopupShows);
        Assert.Equal("SORRY | YOU NEED TO WATCH WHOLE VIDEO | OK", PopupTexts());
        // a cancelled try_car goes back to the board it was asked from
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.carSelect));
        Assert.Equal(1, Events("VIDEO_AD_CANCELED", Kind.try_car));
        Assert.Equal(1, StoredSettings.GetInt("qvsdk_canceled_video"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_reward_told_just_after_the_close_still_counts()
    {
        MediationStandin.RewardDelaySeconds = 0.6f;
        _world.Start();
        _world.Boards.ShowBoard(BoardManager.Board.carSelect);
        QVPluginsBinding.ShowVideo(Kind.try_car);
        _world.WatchAdToTheEnd();
        Assert.Equal(1, Events("VIDEO_AD_SUCCESS", Kind.try_car));
        // a watched try_car returns to the play menu
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.playMenu));
    }

    [Fact]
    public void An_outcome_nobody_asked_for_pays_nothing()
    {
        _world.Start();
        OnResultPage();
        Sdk.GameServices.QVSDK.ShowRewarded("result_page");
        _world.Host.RunFrames(3);
        _world.WatchAdToTheEnd();
        Assert.Equal(0, Events("VIDEO_AD_SUCCESS", Kind.result_page));
        Assert.Equal(0, QVPluginsBinding.rewardVideoCounter);
    }

    /// <summary>The level list's video offers, by title: who is paid, and what a failed video leaves.</summary>
    [Theory]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Salvoran, true, "unlocked")]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Salvoran, false, "cleared")]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Jolvane, true, "pending")]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Jolvane, false, "pending")]
    [InlineData(Kind.try_level, VarionTypeEnum.Salvoran, true, "tried")]
    [InlineData(Kind.try_level, VarionTypeEnum.Salvoran, false, "cleared")]
    public void Level_videos_are_paid_by_kind_and_title(Kind kind, VarionTypeEnum title, bool watched, string expected)
    {
        if (!watched) MediationStandin.ShowOutcome = StandinOutcome.Failed;
        _world.Start();
        var levels = LevelSelectController.Instance!;
        VarionTypeConfig.varionType = title;
        const int level = 2;
        if (kind == Kind.unlock_level) levels.UnlockLevelByVideo(level, true);
        else levels.TryLevelByVideo(level);
        Assert.Equal(kind, _world.Binding.bonusType);
        if (watched) _world.WatchAdToTheEnd();
        else _world.Host.RunSeconds(1f);
        Assert.Equal(!watched, PopupShows);
        string state = levels.VideoWasWatchedForLevel(level) ? "unlocked"
            : levels.IsLevelUnlockedTemporary(level) ? "tried"
            : levels.unlockLevelIndexByVideo == level ? "pending" : "cleared";
        Assert.Equal(expected, state);
        Assert.Equal(1, Events(watched ? "VIDEO_AD_SUCCESS" : "VIDEO_AD_FAILED", kind));
    }

    /// <summary>A watched video pays the feature of its kind, chosen by title; each paid feature logs its own event.</summary>
    [Theory]
    [InlineData(Kind.upgrade_engine, VarionTypeEnum.Salvoran, "UPGRADE_ENGINE_FOR_VIDEO")]
    [InlineData(Kind.upgrade_engine, VarionTypeEnum.Fornaby, null)]
    [InlineData(Kind.upgrade_boost, VarionTypeEnum.Salvoran, "UPGRADE_BOOST_FOR_VIDEO")]
    [InlineData(Kind.upgrade_boost, VarionTypeEnum.Hestrel, null)]
    [InlineData(Kind.upgrade_bonus, VarionTypeEnum.Salvoran, "UPGRADE_BONUS_FOR_VIDEO")]
    [InlineData(Kind.try_car, VarionTypeEnum.Salvoran, "TRY_CAR_FOR_VIDEO")]
    [InlineData(Kind.unlock_car, VarionTypeEnum.Salvoran, "UNLOCK_CAR_FOR_VIDEO")]
    [InlineData(Kind.unlock_car, VarionTypeEnum.Jolvane, null)]
    [InlineData(Kind.try_level, VarionTypeEnum.Salvoran, "TRY_LEVEL_FOR_VIDEO")]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Salvoran, "UNLOCK_LEVEL_FOR_VIDEO")]
    [InlineData(Kind.unlock_level, VarionTypeEnum.Jolvane, null)]
    public void A_watched_video_pays_the_feature_its_kind_and_title_name(Kind kind, VarionTypeEnum title, string? paidEvent)
    {
        _world.Start();
        VarionTypeConfig.varionType = title;
        var roster = Game.Vehicles.NewCarCounterManager.Instance!;
        var levels = LevelSelectController.Instance!;
        switch (kind)
        {
            case Kind.try_car: roster.TryCarByVideo(1); break;
            case Kind.unlock_car: roster.UnlockCarByVideo(1); break;
            case Kind.try_level: levels.TryLevelByVideo(2); break;
            case Kind.unlock_level: levels.UnlockLevelByVideo(2, true); break;
            default: QVPluginsBinding.ShowVideo(kind); break;
        }
        Assert.Equal(kind, _world.Binding.bonusType);
        _world.WatchAdToTheEnd();
        Assert.Equal(1, Events("VIDEO_AD_SUCCESS", kind));
        string[] paid = { "UPGRADE_ENGINE_FOR_VIDEO", "UPGRADE_BOOST_FOR_VIDEO", "UPGRADE_BONUS_FOR_VIDEO", "TRY_CAR_FOR_VIDEO",
            "UNLOCK_CAR_FOR_VIDEO", "TRY_LEVEL_FOR_VIDEO", "UNLOCK_LEVEL_FOR_VIDEO" };
        var logged = AnalyticsStandin.Events.Select(e => e.Name).Where(paid.Contains).ToArray();
        Assert.Equal(paidEvent is null ? Array.Empty<string>() : new[] { paidEvent }, logged);
    }

    [Theory]
    [InlineData(Kind.upgrade_engine)]
    [InlineData(Kind.mystery_box)]
    [InlineData(Kind.more_income)]
    [InlineData(Kind.tablet_chunk)]
    public void Kinds_without_a_failure_handler_only_show_the_popup_and_resume(Kind kind)
    {
        MediationStandin.ShowOutcome = StandinOutcome.Failed;
        _world.Start();
        QVPluginsBinding.ShowVideo(kind);
        _world.Host.RunSeconds(1f);
        Assert.True(PopupShows);
        Assert.True(_world.Boards.CurrentBoardIs(BoardManager.Board.playMenu));
        Assert.Equal((1f, Kind.none), (Time.TimeScale, _world.Binding.bonusType));
    }

    [Fact]
    public void Requests_before_the_ads_started_are_dropped_without_a_word()
    {
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        _world.Start(waitForAds: false);
        _world.Host.RunSeconds(3f);
        Assert.False(Sdk.GameServices.QVSDK.InitializationComplete);
        QVPluginsBinding.ShowVideo(Kind.result_page);
        Assert.Equal((Kind.none, 1f), (_world.Binding.bonusType, Time.TimeScale));
        Assert.False(QVPluginsBinding.IsVideoAvailable(Kind.result_page));
        _world.Host.RunSeconds(8f);
        Assert.False(PopupShows);
    }
}
