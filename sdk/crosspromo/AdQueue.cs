using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>
/// The promoted titles of one placement in server order. The entry offered next stays offered until an impression
/// advances the queue; entries still waiting for their files are passed over and offered first once they arrive.
/// </summary>
public sealed class AdQueue
{
    public readonly string placementId;
    private readonly List<AdData> queue = new();
    private int currentAdIndex;
    private readonly List<int> notReadyElements = new();
    // a passed-over entry whose files have come: offered (again and again) until its impression, without moving the turn
    private int outOfTurnIndex = -1;
    private readonly object queueLock = new();
    private bool isAnyAdReady;
    private readonly Func<AdFilterArgs, bool> canShowAd;
    private readonly AssetsDownloadManager downloads;

    public AdQueue(string placementId, Func<AdFilterArgs, bool> canShowAd, AssetsDownloadManager downloads)
    {
        this.placementId = placementId;
        this.canShowAd = canShowAd;
        this.downloads = downloads;
    }

    internal void Add(AdData data)
    {
        lock (queueLock) queue.Add(data);
    }

    internal IReadOnlyList<AdData> Entries
    {
        get { lock (queueLock) return queue.ToArray(); }
    }

    public void StartDownloadingAssets(int count)
    {
        Log.Info($"[CP] Starting assets prewarm for placement {placementId}");
        int n;
        lock (queueLock) n = queue.Count;
        for (int i = 0; i < Math.Min(count, n); i++) QueueNextAdForDownload();
    }

    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        GetNextReadyQueueElement(requireHostContent, requireAssetContent) is not null;

    public AdData? GetNextReadyQueueElement(bool requireHostContent, bool requireAssetContent)
    {
        lock (queueLock)
        {
            if (!isAnyAdReady)
            {
                for (int i = 0; i < queue.Count && !isAnyAdReady; i++)
                    isAnyAdReady = IsAdReadyAtIndex(i, requireHostContent, requireAssetContent, false);
                if (!isAnyAdReady) return null;
            }
            if (currentAdIndex >= queue.Count) currentAdIndex = 0;
            if (outOfTurnIndex >= 0 && outOfTurnIndex < queue.Count && IsAdReadyAtIndex(outOfTurnIndex, requireHostContent, requireAssetContent, false))
                return queue[outOfTurnIndex];
            for (int k = 0; k < notReadyElements.Count; k++)
            {
                int index = notReadyElements[k];
                if (index < queue.Count && IsAdReadyAtIndex(index, requireHostContent, requireAssetContent, false))
                {
                    notReadyElements.RemoveAt(k);
                    outOfTurnIndex = index;
                    return queue[index];
                }
            }
            for (int tries = 0; tries < queue.Count; tries++)
            {
                if (!notReadyElements.Contains(currentAdIndex) && IsAdReadyAtIndex(currentAdIndex, requireHostContent, requireAssetContent, true))
                    return queue[currentAdIndex];
                currentAdIndex = (currentAdIndex + 1) % queue.Count;
            }
            return null;
        }
    }

    /// <summary>
    /// Moves the queue on after an impression. An entry offered out of turn (its files came after it was passed over)
    /// does not move the turn: the entry whose turn it was comes next, so no title is skipped and none plays twice running.
    /// </summary>
    public void Advance()
    {
        lock (queueLock)
        {
            if (outOfTurnIndex >= 0) outOfTurnIndex = -1;
            else currentAdIndex++;
        }
        QueueNextAdForDownload();
    }

    /// <summary>
    /// Records the missing files of the first entry that does not yet wait for all of them. An entry that needs a
    /// file another entry already waits for is attached to that download (which moves it forward), so every entry
    /// gets its files however many entries share them.
    /// </summary>
    public void QueueNextAdForDownload()
    {
        lock (queueLock)
        {
            foreach (var e in queue)
            {
                if (e.ContentAssetReady && e.HostAssetReady) continue;
                if (!canShowAd(e.FilterArgs)) continue;
                bool queued = false;
                if (!e.ContentAssetReady && !downloads.IsWaitingFor(e.remoteContentAssetUrl, e))
                {
                    downloads.QueueAssetDownload(e.remoteContentAssetUrl, true, e, 2);
                    queued = true;
                }
                if (!e.HostAssetReady && !downloads.IsWaitingFor(e.remoteHostAssetUrl, e))
                {
                    downloads.QueueAssetDownload(e.remoteHostAssetUrl, false, e, 2);
                    return;
                }
                if (queued) return;
            }
        }
    }

    private bool IsAdReadyAtIndex(int i, bool requireHostContent, bool requireAssetContent, bool addToNotReady)
    {
        var e = queue[i];
        if ((requireHostContent && e.remoteHostAssetUrl.Length == 0) || (requireAssetContent && e.remoteContentAssetUrl.Length == 0)) return false;
        if (!canShowAd(e.FilterArgs)) return false;
        if (e.ContentAssetReady && e.HostAssetReady) return true;
        if (addToNotReady) notReadyElements.Add(i);
        return false;
    }
}
