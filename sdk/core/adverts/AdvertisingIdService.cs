using Sdk.Core.Consent;
using Sdk.Core.Logging;

namespace Sdk.Core.Adverts;

/// <summary>
/// Fetches the device's advertising identifier with its limit-ad-tracking choice, which becomes the consent status
/// of <see cref="ConsentType.AdvertisingIdentifier"/>. Answers are taken on the main thread. A fetch that the device
/// does not answer within the configured time ends with an unsupported info and leaves the status as it was; a
/// later answer still updates it.
/// </summary>
public abstract class AdvertisingIdService : CoreService, IAdvertisingIdService
{
    private readonly SharedFetch<AdvertisingIdInfo> fetch = new();
    private AdvertisingIdInfo? cached;

    public event Action<ConsentStatus>? ConsentStatusChanged;

    protected AdvertisingIdService() =>
        fetch.TimedOut += () => Log.Warning($"{Name}::FetchAdvertisingIdInfo the device did not answer in time; the consent status stays {GetCachedConsentStatus()}.");

    protected string Name => GetType().Name;

    protected override void Initialize() { }
    protected override void Deinitialize() { }

    public Task<AdvertisingIdInfo> GetAdvertisingIdInfoAsync()
    {
        Log.Info($"{Name}::GetAdvertisingIdInfo");
        float limit = (Core.Config?.GetDeserializedPropertyTree<AdvertisingIdConfigNode>(AdvertisingIdConfigNode.NodeKey) ?? new AdvertisingIdConfigNode()).fetchTimeoutSeconds;
        return fetch.Join(limit, FetchAdvertisingIdInfo, error => new AdvertisingIdInfo { ConsentStatus = GetCachedConsentStatus(), ErrorMessage = error });
    }

    /// <summary>Asks the device; its answer must reach <see cref="OnAdvertisingIdInfoReceived"/> on the main thread.</summary>
    protected abstract void FetchAdvertisingIdInfo();

    /// <summary>The device's answer: completes the fetch in flight and tells a changed status.</summary>
    public void OnAdvertisingIdInfoReceived(AdvertisingIdInfo info)
    {
        Log.Info($"{Name}::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: {info.ConsentStatus} AdvertisingIdInfo.Id: {Log.Mask(info.Id)}");
        fetch.Complete(info);
        if (cached is not null && cached.ConsentStatus == info.ConsentStatus) return;
        cached = info;
        ConsentStatusChanged?.Invoke(info.ConsentStatus);
    }

    public ConsentStatus GetCachedConsentStatus() => cached?.ConsentStatus ?? ConsentStatus.Unknown;
}
