using System.Collections;
using System.Globalization;
using Platform.Core;
using Sdk.CrossPromo;

namespace Sdk.GameServices;

/// <summary>
/// The banner at the bottom of the screen: alternates the mediation banner with a house banner of the publisher's
/// other titles by the remote interval, refreshes it, and steps aside while a full-screen ad shows.
/// </summary>
public sealed class BannerMechanism : Component
{
    public const float DefaultRefreshSeconds = 20f;

    public static BannerMechanism? Instance { get; private set; }

    /// <summary>A banner (either source) is displayed.</summary>
    public static bool BannerOnScreen => Instance is { IsDestroyed: false } m && m.bannerOnScreen;

    public bool bannerOnScreen, bannerShouldBeShowed, timerRunning, zemboOnScreen, interstitialOnScreen, bannerQueued;
    public int count, interval;
    public float timer, refreshTimer = DefaultRefreshSeconds, zemboBannerTime;
    public IAd? currentlyDisplayedCrossPromoBanner;
    private IAdsProvider? adsProvider;

    /// <summary>A house banner reported that it is shown.</summary>
    public event Action? BannerShown;

    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>The mediation adapter; moving to another adapter moves the watch on its banner.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            if (adsProvider is not null) adsProvider.BannerShowEvent += CatchBanner;
        }
    }

    protected override void Wake()
    {
        Instance = this;
        QVSDK.InterstitialCloseEvent += AfterFullscreenAd;
        QVSDK.InterstitialFailEvent += AfterFullscreenAd;
        QVSDK.VideoCancelEvent += AfterFullscreenAd;
        QVSDK.VideoFailEvent += AfterFullscreenAd;
        QVSDK.VideoSuccessEvent += AfterFullscreenAd;
    }

    protected override void OnDestroy()
    {
        QVSDK.InterstitialCloseEvent -= AfterFullscreenAd;
        QVSDK.InterstitialFailEvent -= AfterFullscreenAd;
        QVSDK.VideoCancelEvent -= AfterFullscreenAd;
        QVSDK.VideoFailEvent -= AfterFullscreenAd;
        QVSDK.VideoSuccessEvent -= AfterFullscreenAd;
        AdsProvider = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowBanner()
    {
        if (!QVSDK.InitializationComplete || bannerOnScreen || interstitialOnScreen) return;
        HideBanner(true);
        bannerShouldBeShowed = true;
        ReadRefreshTime();
        timerRunning = true;
        timer = Now;
        ReadInterval();
        if (interval > 0 && count % interval == 0)
        {
            ShowCrossPromoBanner();
            return;
        }
        if (adsProvider is not null)
        {
            adsProvider.ShowBanner();
            bannerOnScreen = true;
            count++;
        }
        else if (!bannerQueued)
        {
            bannerQueued = true;
            StartRoutine(WaitForAdapter(), "WaitForAdapter");
        }
    }

    /// <summary>
    /// The house banner's turn: the mediation banner goes, and the turn counts as shown even when no house banner is
    /// available (the strip then stays empty until the next refresh).
    /// </summary>
    private void ShowCrossPromoBanner()
    {
        zemboOnScreen = true;
        var banner = currentlyDisplayedCrossPromoBanner ??= CrossPromoService.Current?.GetAd(AdUnit.Banner);
        if (banner is not null)
        {
            banner.Shown += OnCrossPromoShown;
            banner.Show();
        }
        adsProvider?.HideBanner();
        bannerOnScreen = true;
        count++;
    }

    private void OnCrossPromoShown() => BannerShown?.Invoke();

    private IEnumerator WaitForAdapter()
    {
        while (adsProvider is null) yield return Wait.RealSeconds(1f);
        adsProvider.ShowBanner();
        bannerQueued = false;
    }

    private void ReadRefreshTime()
    {
        var text = QVSDK.GetParameter("BannerRefreshTime");
        if (text.Length == 0) refreshTimer = DefaultRefreshSeconds;
        else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds))
            refreshTimer = seconds == 0f ? DefaultRefreshSeconds : seconds;
        else EngineLog.Warning("zembo banner time refresh parse error: '" + text + "' is not a number");
    }

    private void ReadInterval()
    {
        var text = QVSDK.GetParameter("ZemboBannerInterval");
        if (text.Length == 0) interval = 0;
        else if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out interval))
        {
            EngineLog.Warning("jes banner config parse error: '" + text + "' is not an integer");
            interval = 0;
        }
    }

    public void HideBanner(bool userAction)
    {
        if (zemboOnScreen) zemboBannerTime += Now - timer;
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = zemboOnScreen = timerRunning = false;
        if (currentlyDisplayedCrossPromoBanner is { } banner)
        {
            banner.Shown -= OnCrossPromoShown;
            if (zemboBannerTime > refreshTimer)
            {
                banner.Destroy();
                currentlyDisplayedCrossPromoBanner = null;
                zemboBannerTime = 0f;
            }
            else banner.Hide();
        }
        adsProvider?.HideBanner();
    }

    protected override void Update()
    {
        if (timerRunning && Now - timer > refreshTimer) ReloadBanners();
    }

    public void ReloadBanners()
    {
        if (interval == 0) return;
        HideBanner(false);
        ShowBanner();
    }

    /// <summary>A full-screen ad is about to show: the banner steps aside.</summary>
    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(false);
    }

    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    // the mediation banner appeared while the house banner holds the place: it goes away at once
    private void CatchBanner()
    {
        if (zemboOnScreen) adsProvider?.HideBanner();
    }
}
