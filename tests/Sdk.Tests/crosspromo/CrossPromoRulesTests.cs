using Platform.Core;
using Sdk.Core.Consent;
using Sdk.CrossPromo;
using Sdk.CrossPromo.Zembo;

namespace Sdk.Tests.CrossPromo;

/// <summary>The rules of the cross-promotion layer as tables: addresses, unit names, banner pictures, plugin flags, consent.</summary>
[Collection("promotion server")]
public class CrossPromoRulesTests
{
    private static readonly string[] Allowed = { "play.google.com", ".cdn.example", "127.0.0.1" };

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=a", true, true)]
    [InlineData("https://PLAY.google.com/x", true, true)]
    [InlineData("https://play.google.com.evil.example/x", false, false)]
    [InlineData("https://evilplay.google.com/x", false, false)]
    [InlineData("https://evil.example/?u=play.google.com", false, false)]
    [InlineData("https://img.cdn.example/a.png", true, true)]
    [InlineData("https://cdn.example/a.png", true, true)]
    [InlineData("https://notcdn.example/a.png", false, false)]
    [InlineData("http://play.google.com/x", false, false)]
    [InlineData("http://127.0.0.1:8765/click/a", true, true)]
    [InlineData("https://user@play.google.com/x", false, false)]
    [InlineData("market://details?id=a", false, true)]
    [InlineData("javascript:alert(1)", false, false)]
    [InlineData("file:///etc/passwd", false, false)]
    [InlineData("intent://details#Intent;end", false, false)]
    [InlineData("https://play.google.com/a b", false, false)]
    [InlineData("", false, false)]
    public void Addresses_from_the_server_are_checked_by_scheme_and_by_host(string url, bool requestable, bool openable)
    {
        Assert.Equal(requestable, CrossPromoUrls.Check(url, false, Allowed, out _));
        Assert.Equal(openable, CrossPromoUrls.Check(url, true, Allowed, out _));
    }

    [Theory]
    [InlineData(true, true, true, true, "banner,video,interstitial,rewarded")]
    [InlineData(false, false, true, false, "interstitial")]
    [InlineData(false, true, false, true, "video,rewarded")]
    [InlineData(false, false, false, false, "")]
    public void The_queue_request_names_the_enabled_units_in_their_fixed_order(bool banners, bool squares, bool interstitials, bool rewarded, string units)
    {
        var node = new ZemboConfigNode { queryForBanners = banners, queryForEmbeddedSquare = squares, queryForInterstitials = interstitials, queryForRewarded = rewarded };
        Assert.Equal(units, string.Join(",", ZemboWaterfallSource.AdUnitsOf(node)));
    }

    [Theory]
    [InlineData(320f, "standard")]
    [InlineData(700f, "standard")]
    [InlineData(700.5f, "ipad")]
    [InlineData(1024f, "ipad")]
    public void The_banner_picture_is_the_wide_one_above_700_points(float width, string chosen)
    {
        var assets = new QueueAssets { standardBannerUrl = "standard", ipadBannerUrl = "ipad" };
        Assert.Equal(chosen, ZemboWaterfallSource.ChooseBannerImage(assets, width));
    }

    [Fact]
    public void The_supported_banner_size_is_320_by_50_until_set()
    {
        using var w = new PromoWorld(start: false);
        Assert.Equal(new System.Numerics.Vector2(320, 50), BannerController.GetSupportedBannerSize());
        Assert.Equal(BannerController.GetSupportedBannerSize(), BannerController.GetSupportedBannerSize());
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("  TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Plugin_flags_are_true_or_false_in_any_case_and_anything_else_is_false(string? data, bool flag) =>
        Assert.Equal(flag, WebViewAd.ParseFlag(data));

    [Theory]
    [InlineData("https://zembo.tarvox.invalid/", "https://zembo.tarvox.invalid/api/queue")]
    [InlineData("https://zembo.tarvox.invalid/v2?x=1", "https://zembo.tarvox.invalid/api/queue")]
    [InlineData("not an address", null)]
    public void Requests_go_to_the_server_address_with_its_path_replaced(string serviceUrl, string? endpoint) =>
        Assert.Equal(endpoint, new ZemboConfigNode { serviceUrl = serviceUrl }.Endpoint("api/queue"));

    [Fact]
    public void The_former_plain_http_server_address_is_upgraded_to_https()
    {
        var node = new ZemboConfigNode { serviceUrl = ZemboConfigNode.FormerServiceUrl };
        Assert.True(node.UpgradeVersion());
        Assert.Equal(ZemboConfigNode.DefaultServiceUrl, node.serviceUrl);
        Assert.False(node.UpgradeVersion());
    }

    [Theory]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Granted, true, "11111111-2222-3333-4444-555555555555")]
    [InlineData(ConsentStatus.Unknown, ConsentStatus.Granted, true, ZemboWaterfallSource.DefaultIdfa)]
    [InlineData(ConsentStatus.Denied, ConsentStatus.Unknown, true, ZemboWaterfallSource.DefaultIdfa)]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Denied, false, "")]
    public void The_display_event_carries_the_identifier_only_with_consent_and_is_not_sent_without_analytics(
        ConsentStatus advertisingId, ConsentStatus analytics, bool sent, string idfa)
    {
        using var w = new PromoWorld();
        var target = new ZemboImpressionTarget();
        target.Initialize();
        target.ConsentService = new FixedConsent(advertisingId, analytics);
        target.Idfa = "11111111-2222-3333-4444-555555555555";
        var answer = target.ExecuteImpression(AdUnit.Interstitial, new DisplayedAdInfo { promotedAppId = "com.varion.lorvane" });
        Assert.True(w.RunUntil(() => answer.IsCompleted));
        Assert.Equal(sent, PromoWorld.ResultOf(answer));
        if (!sent)
        {
            Assert.Empty(w.Server.Events);
            return;
        }
        var e = Assert.Single(w.Server.Events);
        Assert.Contains("\"tracking_idfa\":\"" + idfa + "\"", e);
        Assert.Contains("\"placement_name\":\"interstitial\"", e);
        Assert.Contains("\"app_id\":\"" + PromoWorld.AppId + "\"", e);
    }

    [Fact]
    public void An_ad_with_its_own_impression_address_is_left_to_the_default_target()
    {
        using var w = new PromoWorld();
        var answer = new ZemboImpressionTarget().ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = w.Server.BaseUrl + "impression/x" });
        Assert.True(answer.IsCompleted);
        Assert.False(PromoWorld.ResultOf(answer));
    }

    [Fact]
    public void An_impression_address_answering_500_is_tried_three_times_and_then_declined()
    {
        using var w = new PromoWorld();
        var answer = new DefaultImpressionTarget().ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = w.Server.BaseUrl + "status/500" });
        Assert.True(w.RunUntil(() => answer.IsCompleted));
        Assert.False(PromoWorld.ResultOf(answer));
        Assert.Equal(3, w.Server.Hits("/status/500"));
        for (int n = 1; n <= 3; n++) Assert.Equal(1, w.Sdk.Count($"[cp] Can't execute impression request on attempt {n} of 3."));
        Assert.False(PromoWorld.ResultOf(new DefaultImpressionTarget().ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo())));
    }

    public static TheoryData<string, string[]> Clicks => new()
    {
        // a 302 to the store's web page opens the store app with the same query
        { "status/302?to=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Da%26ref%3Db", new[] { "market://details?id=a&ref=b" } },
        // another status opens the click address itself
        { "status/301", new[] { "{server}status/301" } },
        // a redirect to a look-alike host is not opened; the default target then opens the click address
        { "status/302?to=https%3A%2F%2Fplay.google.com.evil.example%2Fx", new[] { "{server}status/302?to=https%3A%2F%2Fplay.google.com.evil.example%2Fx" } },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_follows_one_redirect_and_opens_only_allowed_links(string click, string[] opened)
    {
        using var w = new PromoWorld();
        var done = w.Service.ExecuteClickAsync(AdUnit.Interstitial, new DisplayedAdInfo { clickTrackingUrl = w.Server.BaseUrl + click });
        Assert.True(w.RunUntil(() => done.IsCompleted));
        Assert.Equal(opened.Select(o => o.Replace("{server}", w.Server.BaseUrl)), w.Opened);
    }

    [Fact]
    public void With_an_alternative_address_the_click_address_is_only_requested_and_the_alternative_one_opened()
    {
        using var w = new PromoWorld();
        var info = new DisplayedAdInfo { clickTrackingUrl = w.Server.BaseUrl + "impression/track", alternativeClickUrl = "market://details?id=b" };
        var done = w.Service.ExecuteClickAsync(AdUnit.Banner, info);
        Assert.True(w.RunUntil(() => done.IsCompleted));
        Assert.Equal(new[] { "market://details?id=b" }, w.Opened);
        Assert.Equal(1, w.Server.Hits("/impression/track"));
    }

    [Fact]
    public void A_rewarded_closed_without_reward_tells_so_and_refuses_to_show_again()
    {
        using var w = new PromoWorld();
        w.ExpectErrors("This ad is disposed and should no longer be used.");
        var ad = w.WaitForAd<Rewarded>(AdUnit.Rewarded);
        var seen = new List<string>();
        ad.HiddenWithResult += g => seen.Add("result " + g);
        ad.Hidden += () => seen.Add("hidden");
        ad.Show();
        RewardedController.HandleAdEvent(ad.identifier, "hidden", "false");
        Assert.True(w.RunUntil(() => seen.Count == 2));
        Assert.Equal(new[] { "result False", "hidden" }, seen);
        Assert.False(ad.GrantReward);
        int calls = w.PluginCalls.Count;
        ad.Show();
        Assert.Equal(calls, w.PluginCalls.Count);
        Assert.True(w.Sdk.Logged(LogLevel.Error, "This ad is disposed and should no longer be used."));

        RewardedController.HandleAdEvent(ad.identifier, "hidden", "true");
        Assert.True(w.RunUntil(() => w.Sdk.Logged(LogLevel.Warning, "Received a 'hidden' event for rewarded which is no longer available.")));
    }

    private sealed class FixedConsent(ConsentStatus advertisingId, ConsentStatus analytics) : IConsentService
    {
        public bool IsInitialized => true;
        public void Initialize() { }
        public void Deinitialize() { }
        public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged { add { } remove { } }
        public ConsentStatus GetConsentStatus(ConsentType consentType) =>
            consentType == ConsentType.AdvertisingIdentifier ? advertisingId : consentType == ConsentType.Analytics ? analytics : ConsentStatus.Unknown;
        public void SetConsentStatus(ConsentType consentType, ConsentStatus status) { }
        public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType) => throw new NotSupportedException();
        public Task<ConsentViewResult> OpenConsentManagementAsync() => throw new NotSupportedException();
    }
}
