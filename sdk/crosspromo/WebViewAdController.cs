using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.CrossPromo;

/// <summary>
/// What the three web-view unit controllers share: ads need their host page and creative downloaded, live ads are
/// kept under their id for the plugin's events, and those events (which arrive on the plugin's thread) are handled
/// on the main thread, where the ads' holders touch engine objects.
/// </summary>
public abstract class WebViewAdController<TAd> : AdUnitControllerBase where TAd : WebViewAd
{
    private readonly object registryLock = new();
    private readonly Dictionary<string, TAd> activeAds = new(StringComparer.Ordinal);

    protected WebViewAdController(CrossPromoService service) : base(service) { }

    protected abstract TAd Create(string id, string host, string content, DisplayedAdInfo info);

    protected override IAd? MakeAd(AdQueue queue, string placement)
    {
        if (queue.GetNextReadyQueueElement(true, true) is not { } data) return null;
        var ad = Create(Guid.NewGuid().ToString("D"), data.localHostAssetUrl, data.localContentAssetUrl, DisplayedAdInfo.From(data, placement));
        lock (registryLock) activeAds[ad.identifier] = ad;
        return ad;
    }

    protected TAd? Find(string id)
    {
        lock (registryLock) return activeAds.GetValueOrDefault(id);
    }

    protected void Remove(string id)
    {
        lock (registryLock) activeAds.Remove(id);
    }

    internal int LiveAds
    {
        get { lock (registryLock) return activeAds.Count; }
    }

    /// <summary>Takes a plugin event to the main thread and hands it to the current controller.</summary>
    protected static void Dispatch(Func<WebViewAdController<TAd>?> current, string missing, string adId, string eventId, string data) =>
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            if (current() is not { } controller)
            {
                Log.Error(missing);
                return;
            }
            controller.OnAdEvent(adId ?? "", eventId ?? "", data ?? "");
        });

    protected abstract void OnAdEvent(string adId, string eventId, string data);
}
