/*
 * Decides at each ShowInterstitial which source plays, counting mediation shows until the house
 * ad's turn comes. Mediation events are forwarded by the handlers set in Attach, house ad events
 * by the Cp handlers given to the slot, so listeners see one set of events whichever source
 * played. A house ad also fills in when mediation has nothing ready, unless the interval is
 * negative.
 */
using Sdk.CrossPromo;

namespace Sdk.GameServices;

/// <summary>
/// Chooses for each interstitial between the mediation adapter and a house ad of the publisher's other titles,
/// alternating by the remote interval, and turns either's outcome into one set of events.
/// </summary>
public sealed class InterstitialMechanism : FullscreenMechanism
{
    public int normalAdsCounter;
    public int cpInterstitialInterval;
    /// <summary>
    /// A house ad's events carry no placement, so the last requested one is kept for CpShown.
    /// </summary>
    public string lastPlacement = "";
    public bool showBannerAgain;
    /// <summary>
    /// Until this is true, IsInterstitialReady does not count a house ad and the configuration does
    /// not preload one. Remote configuration or a first house ad shown on its turn sets it.
    /// </summary>
    public bool firstNonCPFired;

    private CrossPromoSlot<IAd>? slot;

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    /// <summary>
    /// Created on first use because its handlers need this instance. Hidden and failed are put off
    /// to the end of the frame, so the ad is not destroyed from inside its own event.
    /// </summary>
    private CrossPromoSlot<IAd> Slot => slot ??= new CrossPromoSlot<IAd>(AdUnit.Interstitial,
        () => InterstitialClickEvent?.Invoke(), CpShown, () => Later.AtEndOfFrame(this, CpHidden), () => Later.AtEndOfFrame(this, CpShowFailed));

    public IAd? cpInterstitial => slot?.Ad;

    protected override void ReadConfiguration()
    {
        var (possibleFirst, interval) = RemoteInterval.Read("CpInterstitialPossibleFirst", "ZemboInterstitialInterval");
        if (possibleFirst) firstNonCPFired = true;
        // No readable interval leaves the current one in force.
        if (interval is not { } value) return;
        cpInterstitialInterval = value;
        if (value > 0 && cpInterstitial is null && firstNonCPFired) Slot.Load(value);
    }

    protected override void DestroyHeldAd() => slot?.Destroy();

    protected override void Attach(IAdsProvider provider)
    {
        // The handlers are never removed; the base class calls Attach for one adapter only, so
        // they cannot pile up.
        provider.EndOfAdEvent += () =>
        {
            if (showBannerAgain)
            {
                showBannerAgain = false;
                BannerMechanism.Instance?.ShowBanner();
            }
            InterstitialCloseEvent?.Invoke();
        };
        provider.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
        provider.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
        provider.AdFailEvent += () => InterstitialFailEvent?.Invoke();
    }

    public bool IsCpInterstitalReady() => Slot.IsReady(cpInterstitialInterval);

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider?.IsInterstitialReady(placement) == true) return true;
        return firstNonCPFired && IsCpInterstitalReady();
    }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement;
        // With interval 3 the counter goes 0, 1, 2 over two mediation shows, then 2 + 1 >= 3 gives
        // the third show to the house ad. If none is available, mediation plays and the next show
        // tries again.
        if (cpInterstitialInterval > 0 && normalAdsCounter + 1 >= cpInterstitialInterval && IsCpInterstitalReady())
        {
            normalAdsCounter = 0;
            firstNonCPFired = true;
            Slot.Ad!.Show();
            return;
        }
        if (adsProvider?.IsInterstitialReady(placement) == true)
        {
            // Counts the request, before it is known whether the ad really appears.
            normalAdsCounter++;
            adsProvider.ShowAdWithLocation(placement);
        }
        else if (cpInterstitialInterval >= 0 && IsCpInterstitalReady())
        {
            normalAdsCounter = 0;
            Slot.Ad!.Show();
        }
        else Later.AtEndOfFrame(this, () => InterstitialFailEvent?.Invoke());
    }

    private void CpShown()
    {
        if (BannerMechanism.BannerOnScreen)
        {
            // False marks this as no user wish, so the banner mechanism still knows the banner is
            // wanted.
            BannerMechanism.Instance?.HideBanner(false);
            showBannerAgain = true;
        }
        InterstitialDisplayEvent?.Invoke(lastPlacement);
    }

    private void CpHidden()
    {
        // Emptied before the close event, so a handler that asks for the next ad gets a fresh one
        // and not the one just used.
        slot?.Destroy();
        if (showBannerAgain)
        {
            showBannerAgain = false;
            BannerMechanism.Instance?.ShowBanner();
        }
        InterstitialCloseEvent?.Invoke();
    }

    private void CpShowFailed()
    {
        slot?.Destroy();
        InterstitialFailEvent?.Invoke();
    }
}
