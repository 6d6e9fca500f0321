using Sdk.CrossPromo;

namespace Sdk.GameServices;

/// <summary>
/// Chooses for each rewarded-video request between the mediation adapter and a rewarded house ad of the
/// publisher's other titles, and turns either's outcome into one set of events.
/// </summary>
public class RewardedMechanism : FullscreenMechanism
{
    public int normalAdsCounter;
    public int cpRewardedInterval;
    public string lastPlacement = "";
    public bool firstNonCPFired;

    private CrossPromoSlot<Rewarded>? slot;

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    public virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    public virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    public virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    public virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    public virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    public virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    private CrossPromoSlot<Rewarded> Slot => slot ??= new CrossPromoSlot<Rewarded>(AdUnit.Rewarded,
        OnVideoClickEvent, () => OnVideoDisplayEvent(lastPlacement), () => Later.AtEndOfFrame(this, CpHidden),
        () => Later.AtEndOfFrame(this, CpShowFailed));

    public Rewarded? cpRewarded => slot?.Ad;

    protected override void ReadConfiguration()
    {
        var (possibleFirst, interval) = RemoteInterval.Read("CpRewardedPossibleFirst", "ZemboRewardedInterval");
        if (possibleFirst) firstNonCPFired = true;
        if (interval is not { } value) return;
        cpRewardedInterval = value;
        if (value > 0 && cpRewarded is null && firstNonCPFired) Slot.Load(value);
    }

    protected override void DestroyHeldAd() => slot?.Destroy();

    protected override void Attach(IAdsProvider provider)
    {
        provider.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
        provider.VideoDisplayEvent += OnVideoDisplayEvent;
        provider.VideoSuccessEvent += OnVideoSuccessEvent;
        provider.VideoFailEvent += OnVideoFailEvent;
        provider.VideoCanceledEvent += OnVideoCanceledEvent;
        provider.VideoClickEvent += OnVideoClickEvent;
    }

    public bool IsCpRewardedReady() => Slot.IsReady(cpRewardedInterval);

    public bool IsRewardedShowed() => adsProvider?.IsVideoShowed() ?? false;

    public bool IsRewardedReady(string placement, bool withCP)
    {
        if (adsProvider?.IsVideoAvailable(placement) == true) return true;
        if (!firstNonCPFired) return false;
        return withCP ? IsCpRewardedReady() : cpRewarded is not null;
    }

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement;
        if (cpRewardedInterval > 0 && normalAdsCounter + 1 >= cpRewardedInterval && IsCpRewardedReady())
        {
            normalAdsCounter = 0;
            Slot.Ad!.Show();
            return;
        }
        if (adsProvider?.IsVideoAvailable(placement) != true)
        {
            if (cpRewardedInterval >= 0 && IsCpRewardedReady())
            {
                normalAdsCounter = 0;
                Slot.Ad!.Show();
            }
            else Later.AtEndOfFrame(this, () => OnVideoFailEvent(lastPlacement));
            return;
        }
        firstNonCPFired = true;
        normalAdsCounter++;
        adsProvider.ShowVideo(placement);
    }

    private void CpHidden()
    {
        bool granted = slot?.Ad?.GrantReward == true;
        if (granted) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        slot?.Destroy();
        Slot.Load(cpRewardedInterval);
    }

    private void CpShowFailed()
    {
        OnVideoFailEvent(lastPlacement);
        slot?.Destroy();
        Slot.Load(cpRewardedInterval);
    }
}
