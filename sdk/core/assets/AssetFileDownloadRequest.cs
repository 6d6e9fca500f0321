using Sdk.Core.Logging;
using Sdk.Core.Web;

namespace Sdk.Core.Assets;

/// <summary>
/// Downloads one file into the assets cache: saves it under its cache path, records its version, content type,
/// size and digest in the meta file, and names it by its content type. The whole download must end within the
/// time-out. Events reach the callbacks on the main thread. Started once, finished once.
/// </summary>
public sealed class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly FileDownloadRequest? request;
    private string relativeSavePath;
    private readonly uint version;
    private readonly int timeout;
    private bool downloadStarted;
    private Action<IAssetFileDownloadRequest>? succeeded, failed;
    private Timer? _deadline;
    private volatile bool _timedOut;
    private readonly string _url;

    public bool IsDone { get; private set; }
    public bool IsSuccessful { get; private set; }
    public int StatusCode { get; set; }
    public string? DownloadedFileLocation { get; private set; }

    /// <summary>The web download's error, or why the request could not be made.</summary>
    public string? Error => _timedOut ? "Request timed out." : request?.Error ?? _refusal;
    private readonly string? _refusal;

    public string FileUrl => _url;
    public string DestinationPath => Cache.GetFullPath(relativeSavePath) ?? "";

    /// <summary>A download of the URL to a relative path of the cache (refused when the path would leave the cache).</summary>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
    {
        _url = url ?? "";
        this.relativeSavePath = relativeSavePath;
        this.version = version;
        this.timeout = timeout > 0 ? timeout : 60000;
        if (Cache.GetFullPath(relativeSavePath) is null)
        {
            _refusal = $"The save path '{relativeSavePath}' lies outside the assets cache.";
            return;
        }
        request = new FileDownloadRequest(_url, relativeSavePath, Cache.CacheTargetDirectory, this.timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
        };
    }

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }
        if (downloadStarted)
        {
            Log.Error("The download process has already been started");
            return;
        }
        downloadStarted = true;
        this.succeeded = succeeded;
        this.failed = failed;
        if (request is null)
        {
            Log.Error(_refusal);
            StatusCode = AssetsRequestStatusCode.BadWebRequest;
            Fail();
            return;
        }
        if (progressChangedTo is not null) request.DownloadProgressChangedTo += progressChangedTo;
        request.Succeded += OnSucceeded;
        request.Failed += OnFailed;
        _deadline = new Timer(_ => { _timedOut = true; request.CancelDownload(); }, null, timeout, Timeout.Infinite);
        request.StartDownload();
    }

    public void CancelDownload() => request?.CancelDownload();

    /// <summary>Marks the request done with the web download's status code in the assets table.</summary>
    public void Finalize(bool success)
    {
        _deadline?.Dispose();
        IsDone = true;
        IsSuccessful = success;
        if (request is not null)
            StatusCode = _timedOut ? AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(FileDownloaderStatusCode.Timeout)
                : AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(success ? FileDownloaderStatusCode.Success : request.StatusCode);
    }

    private void OnSucceeded()
    {
        if (_timedOut)
        {
            OnFailed();
            return;
        }
        string? mime = null;
        if (request!.Client.Response?.Content.Headers.NonValidated.TryGetValues("Content-Type", out var values) == true) mime = values.ToString();
        var extension = ExtensionOf(mime);
        if (!Cache.CreateFileMeta(relativeSavePath, version, mime, extension))
        {
            Log.Error($"Could not create meta file for asset '{relativeSavePath}' in version '{version}'. The file might be corrupted.");
            Cache.DeleteFile(relativeSavePath, true);
            Fail();
            return;
        }
        if (extension.Length > 0)
        {
            try { File.Move(DestinationPath, DestinationPath + extension, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not name the downloaded asset '{relativeSavePath}' by its type: {e.Message}");
                Cache.DeleteFile(relativeSavePath, true);
                Fail();
                return;
            }
            relativeSavePath += extension;
        }
        DownloadedFileLocation = relativeSavePath;
        Finalize(true);
        Call(succeeded);
    }

    private void OnFailed()
    {
        Cache.DeleteFile(relativeSavePath, true);
        Fail();
    }

    private void Fail()
    {
        Finalize(false);
        Call(failed);
    }

    private void Call(Action<IAssetFileDownloadRequest>? callback)
    {
        if (callback is null) return;
        try { callback(this); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A listener of the asset download of {_url} failed:\n{e}"); }
    }

    /// <summary>The data file's extension for a content type (the whole header value, exactly).</summary>
    public static string ExtensionOf(string? contentType) => contentType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" or "image/jpeg" => ".jpg",
        _ => "",
    };

    /// <summary>Finalizes a request that needs no download (the file is already current); the callbacks are not called.</summary>
    internal void FinishWithoutDownload(bool success, string? location)
    {
        downloadStarted = true;
        DownloadedFileLocation = location;
        IsDone = true;
        IsSuccessful = success;
        StatusCode = success ? AssetsRequestStatusCode.Success : AssetsRequestStatusCode.AlreadyDownloading;
    }
}
