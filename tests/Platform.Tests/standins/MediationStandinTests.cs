using Platform.Core;
using Platform.Standins;

namespace Platform.Tests.standins;

/// <summary>The ad-mediation stand-in answers as the settings say, in the order a network answers.</summary>
public class MediationStandinTests
{
    private sealed class Recorder : IMediationListener
    {
        public readonly List<string> Heard = new();
        public int ImpressionThread;
        public object? Revenue = "none";

        private void Add(string s) { lock (Heard) Heard.Add(s); }
        public void InitializationCompleted() => Add("init");
        public void SegmentReceived(string segmentName) => Add("segment");
        public void ImpressionDataReady(IReadOnlyDictionary<string, object?> impression)
        {
            ImpressionThread = Environment.CurrentManagedThreadId;
            Revenue = impression["revenue"];
        }
        public void RewardedAvailabilityChanged(bool available) => Add("available " + available);
        public void RewardedOpened() => Add("opened");
        public void RewardedStarted() => Add("started");
        public void RewardedEnded() => Add("ended");
        public void RewardedRewarded(string placement) => Add("rewarded " + placement);
        public void RewardedClosed() => Add("closed");
        public void RewardedShowFailed(string error) => Add("show failed");
        public void RewardedClicked(string placement) => Add("clicked");
        public void InterstitialReady() => Add("i ready");
        public void InterstitialLoadFailed(string error) => Add("i load failed");
        public void InterstitialOpened() => Add("i opened");
        public void InterstitialShowSucceeded() => Add("i shown");
        public void InterstitialShowFailed(string error) => Add("i show failed");
        public void InterstitialClicked() => Add("i clicked");
        public void InterstitialClosed() => Add("i closed");
        public void BannerLoaded() => Add("b loaded");
        public void BannerLoadFailed(string error) => Add("b load failed");
        public void BannerClicked() => Add("b clicked");
    }

    private static Recorder Started(StandinWorld w)
    {
        var r = new Recorder();
        MediationStandin.SetListener(r);
        MediationStandin.Init("key");
        w.Host.RunFrames(2);
        return r;
    }

    [Fact]
    public void The_settings_file_sets_how_loads_and_shows_end_and_refuses_what_it_cannot_use()
    {
        using var w = new StandinWorld("""
            {
              "mediation": { "interstitial": "late", "rewarded": "notready", "show": "closed", "adSeconds": 2, "revenue": -1, "cappedPlacements": ["GAME"], "size": 3 },
              "attribution": { "conversion": "garbage", "status": "Non-organic", "mediaSource": "net" },
              "socialSdk": { "initialize": "rewarded" }
            }
            """);
        w.Host.ExpectErrors("'mediation.revenue' must be a number from 0 to 1000", "'socialSdk.initialize' must be one of");
        Assert.Equal((StandinOutcome.Late, StandinOutcome.NotReady, StandinOutcome.Closed, 2f, 0.002),
            (MediationStandin.InterstitialOutcome, MediationStandin.RewardedOutcome, MediationStandin.ShowOutcome, MediationStandin.AdSeconds, MediationStandin.Revenue));
        Assert.True(MediationStandin.IsPlacementCapped("GAME"));
        Assert.Equal((StandinOutcome.Garbage, "Non-organic", "net"), (Attribution.ConversionOutcome, Attribution.Status, Attribution.MediaSource));
        Assert.Equal(StandinOutcome.Ready, SocialSdkStandin.InitializeOutcome);
        Assert.True(w.Logged(LogLevel.Error, "'mediation.revenue' must be a number from 0 to 1000"));
        Assert.True(w.Logged(LogLevel.Warning, "unknown key 'mediation.size'"));
        Assert.True(w.Logged(LogLevel.Error, "'socialSdk.initialize' must be one of"));
    }

    [Fact]
    public void Every_sections_mistakes_are_reported_when_the_file_is_read_not_first_when_its_stand_in_is_used()
    {
        using var w = new StandinWorld("""{ "device": { "hasLocale": "yes" }, "mediation": { "revenue": -1 } }""");
        w.Host.ExpectErrors("'mediation.revenue' must be a number from 0 to 1000", "'device.hasLocale' must be true or false");
        // the first stand-in that asks has the file read; mediation starts only after consent, much later
        Assert.True(DeviceStandin.HasLocale);
        Assert.True(w.Logged(LogLevel.Error, "'mediation.revenue' must be a number from 0 to 1000"));
        Assert.Equal(0.002, MediationStandin.Revenue); // its default, as before
        // each mistake is told once: the stand-in that had the file read takes what the reading took
        Assert.Single(w.Log, l => l.text.Contains("'mediation.revenue'"));
        Assert.Single(w.Log, l => l.text.Contains("'device.hasLocale'"));
    }

    [Fact]
    public void A_watched_video_ends_then_rewards_then_closes_and_one_closed_early_only_closes()
    {
        using var w = new StandinWorld();
        MediationStandin.AdSeconds = 1f;
        var r = Started(w);
        Assert.Equal(new[] { "init", "available True" }, r.Heard);
        MediationStandin.ShowRewardedVideo("result_page");
        w.Host.RunSeconds(1.1f);
        Assert.NotNull(MediationStandin.CloseButton);
        MediationStandin.CloseAd();
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "opened", "started", "ended", "rewarded result_page", "closed", "available True" }, r.Heard.Skip(2));
        Assert.NotEqual(Environment.CurrentManagedThreadId, r.ImpressionThread);
        Assert.Equal(0.002, r.Revenue);

        r.Heard.Clear();
        MediationStandin.ShowRewardedVideo("result_page");
        w.Host.RunSeconds(0.3f);
        Assert.Null(MediationStandin.CloseButton);
        MediationStandin.CloseAd();
        w.Host.RunFrames(2);
        Assert.Equal(new[] { "opened", "started", "closed", "available True" }, r.Heard);
        Assert.Null(MediationStandin.ShownKind);
    }

    [Theory]
    [InlineData(StandinOutcome.Ready, 0f, "i ready")]
    [InlineData(StandinOutcome.Late, 2f, "i ready")]
    [InlineData(StandinOutcome.NotReady, 0f, "i load failed")]
    [InlineData(StandinOutcome.Failed, 0f, "i load failed")]
    [InlineData(StandinOutcome.Never, 5f, null)]
    public void Interstitial_loads_end_as_the_settings_say(StandinOutcome outcome, float after, string? heard)
    {
        using var w = new StandinWorld();
        MediationStandin.InterstitialOutcome = outcome;
        var r = Started(w);
        r.Heard.Clear();
        MediationStandin.LoadInterstitial();
        w.Host.RunSeconds(Math.Max(0f, after - 0.2f));
        if (after > 0f) Assert.Empty(r.Heard);
        w.Host.RunSeconds(0.4f);
        Assert.Equal(heard is null ? Array.Empty<string>() : new[] { heard }, r.Heard);
        Assert.Equal(heard == "i ready", MediationStandin.IsInterstitialReady());
    }

    [Theory]
    [InlineData(StandinOutcome.Closed, new[] { "i opened", "i shown", "i closed" })]
    [InlineData(StandinOutcome.Failed, new[] { "i show failed" })]
    [InlineData(StandinOutcome.Never, new string[0])]
    public void A_shown_interstitial_ends_as_the_settings_say(StandinOutcome show, string[] heard)
    {
        using var w = new StandinWorld();
        MediationStandin.AdSeconds = 1f;
        MediationStandin.ShowOutcome = show;
        var r = Started(w);
        MediationStandin.LoadInterstitial();
        w.Host.RunFrames(2);
        r.Heard.Clear();
        MediationStandin.ShowInterstitial("GAME");
        w.Host.RunSeconds(1f);
        Assert.Equal(heard, r.Heard);
        Assert.False(MediationStandin.IsInterstitialReady());
    }

    [Fact]
    public void The_banner_is_drawn_once_loaded_and_hides_and_goes_as_asked()
    {
        using var w = new StandinWorld();
        var r = Started(w);
        MediationStandin.LoadBanner();
        w.Host.RunFrames(2);
        Assert.Contains("b loaded", r.Heard);
        Assert.True(MediationStandin.IsBannerShowing);
        MediationStandin.HideBanner();
        Assert.False(MediationStandin.IsBannerShowing);
        MediationStandin.DisplayBanner();
        Assert.True(MediationStandin.IsBannerShowing);
        MediationStandin.DestroyBanner();
        MediationStandin.DisplayBanner();
        Assert.False(MediationStandin.IsBannerShowing);
    }
}
