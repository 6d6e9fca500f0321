namespace Sdk.Core.Adverts;

/// <summary>
/// Base of the platform's reader of the advertising identifier: one request at a time, shared by every caller
/// asking meanwhile, answered on the main thread; a request the device does not answer in time ends unsupported.
/// </summary>
public abstract class AdvertisingIdentifierStatusProvider
{
    private readonly SharedFetch<IAdvertisingIdentifierStatus> request = new();

    public Task<IAdvertisingIdentifierStatus> GetAdvertisingIdentifierStatusAsync()
    {
        float limit = (Core.Config?.GetDeserializedPropertyTree<AdvertisementsConfigNode>(AdvertisementsConfigNode.NodeKey) ?? new AdvertisementsConfigNode()).fetchTimeoutSeconds;
        return request.Join(limit, RequestAdvertisingIdentifierStatus, error => new AdvertisingIdentifierStatus("", error, false));
    }

    /// <summary>Asks the platform; its answer must reach <see cref="OnStatusReceived"/> on the main thread.</summary>
    protected abstract void RequestAdvertisingIdentifierStatus();

    protected void OnStatusReceived(IAdvertisingIdentifierStatus status) => request.Complete(status);
}
