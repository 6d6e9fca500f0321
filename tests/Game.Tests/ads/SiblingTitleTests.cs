using Game.Ads;
using Game.Flow;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.UI;

namespace Game.Tests.ads;

/// <summary>Links to the publisher's sibling titles: availability, the links, and the open that counts only after 3 s away.</summary>
public sealed class SiblingTitleTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private readonly List<string> _opened = new();
    private readonly List<string> _outcomes = new();

    public SiblingTitleTests()
    {
        _world.Remote[DisplayAppController.CROSSPORMO_REMOTE_DISABLED] = "false";
        UrlOpener.Opener = url => { _opened.Add(url); return true; };
    }

    public void Dispose() => _world.Dispose();

    private void Start()
    {
        _world.Start();
        UrlOpener.Opener = url => { _opened.Add(url); return true; };
        DisplayAppController.AppDisplayedEvent += a => _outcomes.Add("shown " + a);
        DisplayAppController.AppFailDisplayedEvent += a => _outcomes.Add("failed " + a);
    }

    /// <summary>This title's own entry and an iconed entry for each sibling.</summary>
    private static void Settings(params DisplayAppEnumType[] withIcon)
    {
        var config = new DisplayAppCrossPromoConfig();
        config.crossPromoSettings.Add(new DisplayAppCrossPromoInfo { AppEnumType = DisplayAppEnumType.SA_Salvoran, AppID_GP = Sdk.GameServices.QVSDK.GetAppId(), AdsetName = "salv" });
        foreach (var app in withIcon)
            config.crossPromoSettings.Add(new DisplayAppCrossPromoInfo { AppEnumType = app, AppID_GP = "com.varion.t" + (int)app, AppIcon = Sprite.Solid("icon") });
        DisplayAppCrossPromoConfig.Instance = config;
    }

    [Fact]
    public void The_configuration_shipped_with_the_game_names_every_sibling_title_with_its_icon()
    {
        Start();
        foreach (var app in Enum.GetValues<DisplayAppEnumType>().Where(a => a != DisplayAppEnumType.NONE))
            Assert.NotNull(DisplayAppCrossPromoConfig.GetAppSettingsInfo(app)?.AppIcon);
    }

    [Fact]
    public void Without_remote_configuration_promotion_is_off_and_no_title_is_available()
    {
        _world.Remote.Remove(DisplayAppController.CROSSPORMO_REMOTE_DISABLED);
        Start();
        Settings(DisplayAppEnumType.RI_Rindavo);
        Assert.False(DisplayAppCrossPromo.IsCrossPromoEnabled);
        Assert.False(DisplayAppCrossPromo.IsCrossPromoAvailable(DisplayAppEnumType.RI_Rindavo));
    }

    [Fact]
    public void A_title_needs_this_apps_entry_an_iconed_entry_of_its_own_and_its_remote_switch_on()
    {
        _world.Remote["_GAME_CROSSPROMO_AVAILABLE_KE_Kestrova"] = "false";
        Start();
        Settings(DisplayAppEnumType.RI_Rindavo, DisplayAppEnumType.KE_Kestrova);
        Assert.True(DisplayAppCrossPromo.IsCrossPromoAvailable(DisplayAppEnumType.RI_Rindavo));
        Assert.False(DisplayAppCrossPromo.IsCrossPromoAvailable(DisplayAppEnumType.LO_Lorvane));
        Assert.False(DisplayAppCrossPromo.IsCrossPromoAvailable(DisplayAppEnumType.KE_Kestrova));
        Assert.Equal("https://app.attribution.invalid/com.varion.t18?pid=af_cross_promotion&c=gameplay&af_click_lookback=7d&af_adset=salv&af_siteid=com.varion.game",
            DisplayAppCrossPromo.GetCrossPromoUrl(DisplayAppEnumType.RI_Rindavo, "gameplay"));
        Assert.Contains("&c=empty_campaign&", DisplayAppCrossPromo.GetCrossPromoUrl(DisplayAppEnumType.RI_Rindavo, ""));
    }

    [Theory]
    [InlineData(2.9f, true, "failed RI_Rindavo")]
    [InlineData(3.1f, true, "shown RI_Rindavo")]
    [InlineData(3.1f, false, "failed RI_Rindavo")]
    public void An_open_counts_after_3_seconds_away_with_a_connection(float away, bool online, string outcome)
    {
        Start();
        Settings(DisplayAppEnumType.RI_Rindavo);
        DisplayAppController.DisplayAppPage(DisplayAppEnumType.RI_Rindavo, "gameplay");
        Assert.Single(_opened);
        // a second open while one is pending does nothing
        DisplayAppController.DisplayAppPage(DisplayAppEnumType.RI_Rindavo, "gameplay");
        Assert.Single(_opened);
        _world.Host.RunSeconds(5f);
        ApplicationPauseHelper.SetPauseState(true);
        _world.Host.RunSeconds(away);
        DeviceStandin.IsNetworkReachable = online;
        ApplicationPauseHelper.SetPauseState(false);
        Assert.Equal(new[] { outcome }, _outcomes);
        Assert.Equal(outcome.StartsWith("shown", StringComparison.Ordinal) ? 1 : 0, AnalyticsStandin.Events.Count(e => e.Name == DisplayAppController.CROSSPROMO_EVENT_NAME));
        Assert.Equal(DisplayAppEnumType.NONE, DisplayAppController.CurrentOpeningCrossPromo);
    }

    [Theory]
    [InlineData("https://evil.example/steal", 0)]
    [InlineData("https://play.google.com.evil.example/x", 0)]
    [InlineData("javascript:alert(1)", 0)]
    [InlineData("https://play.google.com/store/apps/details?id=com.varion.rindavo", 1)]
    public void A_remote_link_override_is_opened_only_on_an_allowed_host(string url, int opened)
    {
        _world.Remote["_GAME_CROSSPROMO_URL_RI_Rindavo"] = url;
        Start();
        Settings(DisplayAppEnumType.RI_Rindavo);
        DisplayAppController.DisplayAppPage(DisplayAppEnumType.RI_Rindavo, "gameplay");
        Assert.Equal(opened, _opened.Count);
        Assert.Equal(opened == 1 ? DisplayAppEnumType.RI_Rindavo : DisplayAppEnumType.NONE, DisplayAppController.CurrentOpeningCrossPromo);
    }

    [Fact]
    public void Without_a_link_the_store_page_opens_for_the_first_six_titles_only()
    {
        _world.Remote[DisplayAppController.PageUrlKey] = "https://play.google.com/store/apps/details?id=%@&hl=en";
        Start();
        DisplayAppCrossPromoConfig.Instance = new DisplayAppCrossPromoConfig();
        DisplayAppController.DisplayAppPage(DisplayAppEnumType.RI_Rindavo, "gameplay");
        Assert.Empty(_opened);
        DisplayAppController.DisplayAppPage(DisplayAppEnumType.BR_Brisko, "gameplay");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.varion.brisko&hl=en" }, _opened);
        Assert.Equal(1, AnalyticsStandin.Events.Count(e => e.Name == DisplayAppController.EVENT_NAME && (string?)e["APP_NAME"] == "BR_Brisko"));
    }
}
