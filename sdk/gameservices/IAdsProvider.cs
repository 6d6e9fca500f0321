/*
 * Lets the banner and full-screen mechanisms drive a mediation network without knowing which one
 * it is. The methods only give orders or answer questions; how a load or show ended is told
 * through the events, so a mechanism must subscribe before it shows anything.
 */
namespace Sdk.GameServices;

/// <summary>The contract of an ad-mediation adapter: its ad events, then its operations.</summary>
public interface IAdsProvider
{
    event Action? AdFailEvent;
    event Action? EndOfAdEvent;
    event Action? InterstitialCachedSuccessfulEvent;
    event Action? InterstitialCachedFailEvent;
    /// <summary>
    /// Carries the placement that was asked for.
    /// </summary>
    event Action<string>? InterstitialDisplayEvent;
    event Action? InterstitialClickedEvent;
    event Action? GetInterstitialRequestEvent;
    event Action? VideoCachedSuccessfulEvent;
    event Action? VideoCachedFailEvent;
    event Action<string>? VideoDisplayEvent;
    event Action? VideoSuccessEvent;
    event Action<string>? VideoFailEvent;
    event Action? VideoCanceledEvent;
    event Action? VideoClickEvent;
    event Action? GetVideoRequestEvent;
    event Action? BannerShowEvent;
    event Action? BannerHideEvent;
    event Action? BannerIsNotShownEvent;
    /// <summary>
    /// Unlike the other string events, IronSourceProvider passes the mediation name here, not a
    /// placement.
    /// </summary>
    event Action<string>? ClickOnBannerEvent;

    void Initialize(bool autoInterstitialCaching);
    void SetConsent(bool hasConsent);
    void StartCachingInterstitial();
    /// <summary>
    /// Not a pure query: IronSourceProvider starts a load when nothing is ready.
    /// </summary>
    bool IsInterstitialReady(string placement);
    void ShowAdWithLocation(string placement);
    bool IsVideoAvailable(string placement);
    bool IsVideoShowed();
    void ShowVideo(string placement);
    void ShowBanner();
    void HideBanner();
}
