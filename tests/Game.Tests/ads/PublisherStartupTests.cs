using Claunia.PropertyList;
using Game.Ads;
using Platform.Standins;
using Platform.Storage;
using Sdk.GameServices;

namespace Game.Tests.ads;

/// <summary>The publisher layer's start-up behind consent: attribution, the ad start, the mediation network, impressions.</summary>
public sealed class PublisherStartupTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A provider that is still null passes the cast, so a wait can poll this early; a null
    /// QVSDK.Instance would throw.
    /// </summary>
    private static IronSourceProvider Adapter => (IronSourceProvider)QVSDK.Instance!.adsProvider!;

    [Fact]
    public void Nothing_starts_before_analytics_consent_is_decided_and_both_start_once_the_player_agrees()
    {
        PrivacyPopupStandin.Outcome = StandinOutcome.Ready;
        // Waiting for ads would not end here, as they cannot start until the popup is answered.
        _world.Start(waitForAds: false);
        Assert.True(_world.Host.RunUntil(() => PrivacyPopupStandin.IsShowing, 3f));
        // Three seconds with the popup open give a start that ignores consent time to show itself.
        _world.Host.RunSeconds(3f);
        Assert.False(Attribution.Started);
        Assert.False(QVSDK.InitializationComplete);
        Assert.Empty(MediationStandin.CallsOf("Init"));

        PrivacyPopupStandin.Accept();
        Assert.True(_world.Host.RunUntil(() => Adapter is { ironSourceInitialized: true }, 3f));
        Assert.True(Attribution.Started);
        Assert.True(QVSDK.Instance!.appsFlyer!.hasGdprConsent);
        Assert.Equal(("desktop-attribution-key", "com.varion.game"), (Attribution.DeveloperKey, Attribution.AppId));
        // a later consent change checks the providers again; the ads start only once
        typeof(QVSDK).GetMethod("CheckProviders", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(QVSDK.Instance, null);
        _world.Host.RunSeconds(1f);
        Assert.Single(MediationStandin.CallsOf("Init"));
        // Consent is passed on as true exactly once, even after the second provider check.
        Assert.Single(MediationStandin.CallsOf("SetConsent"), c => (bool)c.Args[0]!);
        Assert.Contains(MediationStandin.CallsOf("SetMetaData"), c => (string)c.Args[0]! == "do_not_sell" && (string)c.Args[1]! == "false");
        // the network gets no user id: the attribution id stays with the attribution service
        Assert.Empty(MediationStandin.CallsOf("SetUserId"));
        Assert.Equal("1.46.0", CrashReportsStandin.CustomKeys["QVSDK Version"]);
        Assert.True(SocialSdkStandin.IsInitialized);
        Assert.Equal(1, SocialSdkStandin.InitCount);
        Assert.Empty(SocialSdkStandin.DataProcessingOptions!);
    }

    [Fact]
    public void With_analytics_consent_denied_attribution_and_ads_still_start_and_attribution_is_told_no()
    {
        // Written before the start, so that consent is already decided when it is read; the 2
        // stands for the denied analytics consent.
        StoredSettings.SetInt("consent_status_PrivacyPolicy", 1);
        StoredSettings.SetInt("consent_status_Analytics", 2);
        // The popup would never answer, so the start below cannot depend on it.
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        _world.Start();
        Assert.True(Attribution.Started);
        Assert.False(QVSDK.Instance!.appsFlyer!.hasGdprConsent);
        Assert.Single(MediationStandin.CallsOf("Init"));
    }

    /// <summary>
    /// An organic status wins over a named media source, an empty source falls back to organic, and
    /// any other name is kept unchanged, hyphen and space included.
    /// </summary>
    [Theory]
    [InlineData("Organic", "facebook", "organic")]
    [InlineData("Non-organic", "", "organic")]
    [InlineData("Non-organic", "ad_net-x y", "ad_net-x y")]
    public void The_install_s_ad_source_comes_from_its_conversion_data(string status, string mediaSource, string source)
    {
        Attribution.Status = status;
        Attribution.MediaSource = mediaSource;
        Attribution.Campaign = "spring";
        _world.Start();
        Assert.True(_world.Host.RunUntil(() => QVSDK.Instance!.appsFlyer!.HasConversionData, 2f));
        // The same source has to arrive in the stored settings and in the analytics user property.
        Assert.Equal(source, StoredSettings.GetString(AppsFlyerProvider.AdSourceKey));
        Assert.Equal(source, AnalyticsStandin.UserProperties["ad_network"]);
        Assert.Equal("spring", AnalyticsStandin.UserProperties["campaign"]);
        Assert.Equal(Attribution.AttributionId, AppsFlyerProvider.AttributionId);
        Assert.Equal("1.46.0 IS", Attribution.AdditionalData!["qvsdk"]);
    }

    [Fact]
    public void Deep_link_and_invitation_callbacks_are_logged_with_their_text()
    {
        _world.Start();
        var attribution = QVSDK.Instance!.appsFlyer!;
        var capture = new CaptureConfig();
        Sdk.Core.Logging.Log.AddConfig(capture);
        // The list is static, so lines left by an earlier use have to go before the callbacks are
        // made.
        Captured.Clear();
        try
        {
            attribution.AppOpenAttribution("a");
            attribution.AppOpenAttributionFailure("b");
            attribution.InviteLinkGenerated("c");
            attribution.InviteLinkGeneratedFailure("d");
            attribution.OpenStoreLinkGenerated("e");
        }
        finally { Sdk.Core.Logging.Log.RemoveConfig(capture); }
        // Other log lines are filtered out by the prefix, and l[5..] cuts the five characters of
        // "Info " that CaptureOutput puts in front.
        var lines = Captured.Where(l => l.StartsWith("Info AppsFlyerProvider :: on", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        Assert.Equal(new[]
        {
            "AppsFlyerProvider :: onAppOpenAttribution :: a", "AppsFlyerProvider :: onAppOpenAttributionFailure :: b",
            "AppsFlyerProvider :: onInviteLinkGenerated :: c", "AppsFlyerProvider :: onInviteLinkGeneratedFailure :: d",
            "AppsFlyerProvider :: onOpenStoreLinkGenerated :: e",
        }, lines);
    }

    [Theory]
    [InlineData(StandinOutcome.Never)]
    [InlineData(StandinOutcome.Failed)]
    [InlineData(StandinOutcome.Garbage)]
    public void A_missing_failed_or_broken_conversion_answer_still_ends_the_wait_once(StandinOutcome outcome)
    {
        Attribution.ConversionOutcome = outcome;
        _world.Start();
        var attribution = QVSDK.Instance!.appsFlyer!;
        int told = 0;
        // Subscribed only after the start. Failed and broken answers have been handled by then, so
        // told stays 0 for them; only the missing answer is still to come and counts 1.
        attribution.ReceivedConversionData += () => told++;
        // attribution starts within the first second; a missing answer is given up 10 s of real time later
        Assert.True(_world.Host.RunUntil(() => attribution.HasConversionData, 12f));
        // More than 9.5 s may have passed only when no answer came; the other two outcomes end the
        // wait early.
        Assert.Equal(outcome == StandinOutcome.Never, Platform.Core.Time.RealtimeSinceStartup > 9.5f);
        // A failed or missing answer reports the network as unknown, while a broken one leaves the
        // property unset, which reads as null here.
        Assert.Equal(outcome == StandinOutcome.Garbage ? null : "unknown", AnalyticsStandin.UserProperties.GetValueOrDefault("ad_network"));
        // Runs past another full ten-second wait to show that the event is not raised a second
        // time.
        _world.Host.RunSeconds(11f);
        Assert.Equal(outcome == StandinOutcome.Never ? 1 : 0, told);
    }

    [Fact]
    public void The_first_launch_waits_for_a_deep_link_six_seconds_when_the_wait_time_does_not_parse()
    {
        PrivacyPopupStandin.Outcome = StandinOutcome.Ready;
        _world.Start(waitForAds: false);
        Assert.True(_world.Host.RunUntil(() => PrivacyPopupStandin.IsShowing, 3f));
        var config = QVSDK.Instance!.configuration!;
        // Changed while the popup still holds the start back, so that the values are in place when
        // Accept lets it go on.
        config["wait_for_deeplink"] = new NSString("TRUE");
        config["deeplink_wait_time"] = new NSString("abc");
        PrivacyPopupStandin.Accept();
        // "abc" is no number, so six seconds apply: at 5.5 s the start is still waiting, and one
        // second later, at 6.5 s, it is complete.
        _world.Host.RunSeconds(5.5f);
        Assert.False(QVSDK.InitializationComplete);
        _world.Host.RunSeconds(1f);
        Assert.True(QVSDK.InitializationComplete);
    }

    [Fact]
    public void Paid_impressions_reach_analytics_and_the_revenue_report_and_unpaid_ones_nothing()
    {
        _world.Start();
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
        _world.WatchAdToTheEnd();
        var impression = Assert.Single(AnalyticsStandin.Events, e => e.Name == "ad_impression");
        Assert.Equal(("ironSource", "USD", 0.002), ((string?)impression["ad_platform"], (string?)impression["currency"], (double?)impression["value"]));
        Assert.Single(Attribution.Calls, c => c.Member == "LogAdRevenue");

        // A revenue of zero marks the next impression as unpaid.
        MediationStandin.Revenue = 0;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.coins_store);
        _world.WatchAdToTheEnd();
        // Still the single event of the first video, so the second one added none.
        Assert.Single(AnalyticsStandin.Events, e => e.Name == "ad_impression");
    }

    /// <summary>
    /// The remote switch is on in both cases, so the development flag alone decides the result.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_tester_overlay_needs_a_development_run_besides_its_remote_switch(bool development, bool created)
    {
        Platform.Core.Application.DevelopmentMode = development;
        _world.Remote["TESTER_GUI_ON"] = "TRUE";
        try
        {
            _world.Start();
            Assert.Equal(created, QVSDK.Instance!.GetComponentInChildren<TesterGUI>() is not null);
        }
        finally { Platform.Core.Application.DevelopmentMode = false; }
    }

    /// <summary>
    /// Static because the logger is given only the type of CaptureOutput, so the test has no
    /// instance to read the lines from.
    /// </summary>
    private static readonly List<string> Captured = new();

    private sealed class CaptureOutput : Sdk.Core.Logging.ILoggerOutput
    {
        public void Log(string message, uint priority, Sdk.Core.Logging.Severity severity) => Captured.Add($"{severity} {message}");
        /// <summary>
        /// Drops the context object and keeps the same line format as the overload above.
        /// </summary>
        public void Log(string message, uint priority, Sdk.Core.Logging.Severity severity, Platform.Core.SceneObject? context) => Log(message, priority, severity);
    }

    private sealed class CaptureConfig : Sdk.Core.Logging.ILoggerOutputConfig
    {
        public IReadOnlyList<Sdk.Core.Logging.CategoryConfig>? Categories => null;
        /// <summary>
        /// int.MaxValue has every bit but the sign set, so the filter is as wide as a positive
        /// value can be.
        /// </summary>
        public int TypeFilter => int.MaxValue;
        public Type OutputProviderType => typeof(CaptureOutput);
        public bool DisableBuiltInOutput => false;
    }
}
