using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.CrossPromo;

/// <summary>
/// One ad unit's queues, one per placement, replaced whole by each waterfall delivery (a reader sees the old map or
/// the new one, never half of it). Unavailable until the first delivery, available for good afterwards.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    protected readonly CrossPromoService service;
    private volatile Dictionary<string, AdQueue> placementQueues = new(StringComparer.Ordinal);
    private volatile bool isAvailable;

    protected AdUnitControllerBase(CrossPromoService service) => this.service = service;

    public virtual bool IsAvailable => isAvailable;
    public abstract AdUnit SupportedAdUnit { get; }

    public virtual void Initialize() { }
    public virtual void Deinitialize() { }

    protected AdQueue? QueueOf(string placement) => placementQueues.GetValueOrDefault(placement);

    public virtual IAd? GetAdForPlacement(string placement)
    {
        if (!IsAvailable || QueueOf(placement) is not { } queue) return null;
        return MakeAd(queue, placement);
    }

    /// <summary>The ad of the queue's next ready entry, or none.</summary>
    protected abstract IAd? MakeAd(AdQueue queue, string placement);

    public virtual bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && QueueOf(placement) is { } queue && queue.IsNextAdAvailable(false, true);

    public virtual void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }
        QueueOf(placement)?.Advance();
    }

    public virtual void SetWaterfallsData(List<WaterfallEntry> entries)
    {
        string unit = SupportedAdUnit.ToString();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            $"[CP] Received waterfalls for {unit}. Entries: {{0}}", entries.Count));
        var map = new Dictionary<string, AdQueue>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            string placement = e.targetPlacement ?? "";
            if (!map.TryGetValue(placement, out var queue))
                map[placement] = queue = new AdQueue(placement, service.CanShowAd, service.AssetsDownloadManager);
            queue.Add(new AdData
            {
                internalIdentifier = e.internalId ?? "",
                name = e.displayName ?? "",
                remoteHostAssetUrl = e.hostAssetUrl ?? "",
                remoteContentAssetUrl = e.contentAssetsUrl?.GetValueOrDefault("video") ?? "",
                impressionUrl = e.impressionUrl ?? "",
                clickUrl = e.clickUrl ?? "",
                creationId = e.creationId ?? "",
                mediaType = e.mediaType ?? "",
                appStoreProductPageId = e.appStoreProductPageId ?? "",
                alternativeClickUrl = e.alternativeClickUrl ?? "",
            });
        }
        placementQueues = map;
        Log.Info($"[CP] Finished setting waterfalls data for {unit}");
        int ahead = service.GetAdUnitConfiguration(SupportedAdUnit)?.adsDownloadedInAdvance ?? 1;
        foreach (var queue in map.Values) queue.StartDownloadingAssets(ahead);
        isAvailable = true;
    }
}
