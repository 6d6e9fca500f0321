using Sdk.Core;
using Sdk.Core.Assets;
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>
/// Fetches the creatives of the ad queues through the assets service (so they land in its cache and nowhere else): a
/// bounded number at a time, one download per remote address shared by every entry that needs it, the most wanted
/// first. A failed file is not tried again while the service lives.
/// </summary>
public sealed class AssetsDownloadManager
{
    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly PriorityQueue<AssetRequest, (float priority, long order)> queue = new();
    private readonly Dictionary<AssetRequest, float> queuedPriority = new();
    private long order;
    private int activeDownloads;

    public int MaximumActiveDownloads { get; set; } = 3;

    // a download that ends after the engine's world was reset belongs to a game that is gone: it is dropped quietly
    private volatile bool retired;

    public AssetsDownloadManager() => Platform.Core.Runtime.WorldReset += Retire;

    private void Retire()
    {
        retired = true;
        Platform.Core.Runtime.WorldReset -= Retire;
    }

    /// <summary>The assets service downloads go through; none uses the SDK's.</summary>
    internal Func<IAssetsService?> Assets { get; set; } = () => Core.Core.Assets;

    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority)
    {
        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var request))
            {
                request.elements.Add(element);
                if (request.localUrl.Length > 0) Write(element, isContent, request.localUrl);
                else if (!request.isBeingDownloaded && queuedPriority.TryGetValue(request, out var current))
                    Requeue(request, Math.Min(current * 0.5f, priority * 0.5f));
            }
            else
            {
                request = new AssetRequest { remoteUrl = remoteUrl, isContent = isContent };
                request.elements.Add(element);
                requests[remoteUrl] = request;
                Enqueue(request, priority);
            }
            ProcessNextQueueElement();
        }
    }

    /// <summary>Whether a request for the address waits, not yet started.</summary>
    public bool IsQueued(string remoteUrl)
    {
        lock (requestLock) return requests.TryGetValue(remoteUrl, out var r) && queuedPriority.ContainsKey(r);
    }

    /// <summary>The waiting priority of an address (tests); none when it does not wait.</summary>
    internal float? QueuedPriority(string remoteUrl)
    {
        lock (requestLock) return requests.TryGetValue(remoteUrl, out var r) && queuedPriority.TryGetValue(r, out var p) ? p : null;
    }

    /// <summary>Whether the entry already waits for the file at that address (its need is recorded).</summary>
    public bool IsWaitingFor(string remoteUrl, AdData element)
    {
        lock (requestLock) return requests.TryGetValue(remoteUrl, out var r) && r.elements.Contains(element);
    }

    /// <summary>Downloads running now.</summary>
    public int ActiveDownloads
    {
        get { lock (requestLock) return activeDownloads; }
    }

    public void StopAllDownloads()
    {
        lock (requestLock)
        {
            queue.Clear();
            queuedPriority.Clear();
        }
    }

    private void Enqueue(AssetRequest request, float priority)
    {
        queuedPriority[request] = priority;
        queue.Enqueue(request, (priority, order++));
    }

    private void Requeue(AssetRequest request, float priority)
    {
        var rest = new List<(AssetRequest, (float, long))>();
        while (queue.TryDequeue(out var r, out var p)) if (r != request) rest.Add((r, p));
        foreach (var (r, p) in rest) queue.Enqueue(r, p);
        Enqueue(request, priority);
    }

    private void ProcessNextQueueElement()
    {
        AssetRequest next;
        lock (requestLock)
        {
            if (activeDownloads >= MaximumActiveDownloads || !queue.TryDequeue(out next!, out _)) return;
            queuedPriority.Remove(next);
            activeDownloads++;
            next.isBeingDownloaded = true;
        }
        var assets = Assets();
        if (assets is null) return;
        assets.DownloadTemporaryResource(next.remoteUrl, 1, null, OnSucceeded, d => OnFailed(d, next.remoteUrl));
    }

    private void OnSucceeded(IAssetFileDownloadRequest? download)
    {
        if (retired) return;
        string remote = download?.FileUrl ?? "";
        string local = download?.DestinationPath ?? "";
        Log.Info($"[CP] Received asset {remote} {local}");
        lock (requestLock)
        {
            if (requests.TryGetValue(remote, out var request))
            {
                request.localUrl = local;
                foreach (var e in request.elements) Write(e, request.isContent, local);
            }
            else Log.Warning($"[CP] Could not find matching request for url {remote}");
            activeDownloads--;
        }
        ProcessNextQueueElement();
    }

    private void OnFailed(IAssetFileDownloadRequest? download, string remote)
    {
        if (retired) return;
        lock (requestLock) activeDownloads--;
        Log.Error($"[CP] Could not download asset {download?.FileUrl ?? remote}");
        ProcessNextQueueElement();
    }

    private static void Write(AdData element, bool isContent, string local)
    {
        if (isContent) element.localContentAssetUrl = local;
        else element.localHostAssetUrl = local;
    }
}
