using Sdk.Core.Logging;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;

namespace Sdk.Core.Web;

/// <summary>
/// Downloads a remote file to a local path on a pool thread, with progress, an inactivity time-out and a status
/// code. The file appears at its destination only once it is complete. Used once.
/// </summary>
public sealed class FileDownloadRequest
{
    private const int DiskFull1 = unchecked((int)0x80070027), DiskFull2 = unchecked((int)0x80070070);
    private const int PollMilliseconds = 500;

    public static bool DispatchEventsToMainThreadByDefault { get; set; }

    private readonly string fileUrl;
    private readonly string destinationPath;
    private readonly CoreWebClient request;
    private CancellationTokenSource? _cts;
    private int _inactivity;
    private Outcome? _outcome;
    private volatile bool _cancelRequested;
    // the world the download was asked for in; once it is reset, the listeners it had are gone with it
    private readonly int _generation = SdkReset.Generation;
    private int _started;

    /// <summary>How the request ended, published in one step once the file is settled (in place, or gone).</summary>
    private sealed record Outcome(int Code, string? Error);

    public event Action<float>? DownloadProgressChangedTo;
    public event Action? DownloadProgressChanged;
    public event Action? Succeded;
    public event Action? Failed;
    public event Action? Executed;

    public float DownloadProgress { get; private set; }
    public bool OverwriteIfExists { get; set; }
    public bool Completed => Volatile.Read(ref _outcome) is not null;
    public string? Error => Volatile.Read(ref _outcome)?.Error;
    public int StatusCode => Volatile.Read(ref _outcome)?.Code ?? FileDownloaderStatusCode.Success;
    public bool DispatchEventsInMainThread { get; set; } = DispatchEventsToMainThreadByDefault;

    public string FileUrl => fileUrl;
    public string DestinationPath => destinationPath;
    public CoreWebClient Client => request;

    public FileDownloadRequest(string fileUrl, string destinationPath, int timeout = 60000)
        : this(fileUrl, destinationPath, TargetDirectory.Global, timeout) { }

    public FileDownloadRequest(string fileUrl, string? destinationPath, TargetDirectory targetDirectory, int timeout = 60000)
    {
        this.fileUrl = fileUrl ?? "";
        var relative = string.IsNullOrEmpty(destinationPath) ? FileNameOf(this.fileUrl) : destinationPath;
        this.destinationPath = Path.GetFullPath(FileUtility.GetGlobalPathToFile(relative, targetDirectory));
        request = new CoreWebClient(timeout > 0 ? timeout : 60000);
    }

    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory, int timeout = 60000)
        : this(fileUrl, null, targetDirectory, timeout) { }

    private static string FileNameOf(string url)
    {
        var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.LocalPath) : Path.GetFileName(url);
        return string.IsNullOrEmpty(name) ? "download" : name;
    }

    public void StartDownload()
    {
        if (Interlocked.Exchange(ref _started, 1) == 1)
        {
            Log.Warning($"The download of {fileUrl} was already started; a request is used once.");
            return;
        }
        if (File.Exists(destinationPath) && !OverwriteIfExists)
        {
            FailRequest($"Destination target file ({destinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", FileDownloaderStatusCode.FileAlreadyExist);
            return;
        }
        try
        {
            var parent = Path.GetDirectoryName(destinationPath);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            _cts = new CancellationTokenSource();
            ThreadPool.QueueUserWorkItem(Worker, this);
        }
        catch (IOException e) when (e.HResult is DiskFull1 or DiskFull2)
        {
            Log.Error("Can't start download, because disk is full");
            FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailRequest($"Unhandled IO exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
        }
    }

    public void CancelDownload()
    {
        _cancelRequested = true;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private static void Worker(object? data)
    {
        if (data is not FileDownloadRequest self)
        {
            Log.Error("Given data has to be object type of FileDownloadRequest.");
            return;
        }
        self.Run();
    }

    private void Run()
    {
        try
        {
            Volatile.Write(ref _inactivity, 0);
            var download = DownloadAsync(_cts!.Token);
            int limit = request.Timeout / PollMilliseconds;
            var wait = ((IAsyncResult)download).AsyncWaitHandle;
            while (!download.IsCompleted && Volatile.Read(ref _inactivity) <= limit)
            {
                if (!wait.WaitOne(PollMilliseconds)) Interlocked.Increment(ref _inactivity);
            }
            if (!download.IsCompleted)
            {
                // timed out: the download is stopped and its file settled before the outcome is told
                _cts.Cancel();
                try { download.Wait(); }
                catch (AggregateException) { }
            }
            Complete(download);
        }
        catch (Exception e)
        {
            FailRequest($"Unhandled exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
        }
    }

    private sealed class SaveException(IOException inner) : Exception(inner.Message, inner)
    {
        public IOException Io { get; } = inner;
    }

    private async Task DownloadAsync(CancellationToken token)
    {
        var temp = destinationPath + ".download";
        try
        {
            // the client's time-out bounds the wait for the answer and every read and write after it
            using var io = CancellationTokenSource.CreateLinkedTokenSource(token);
            void Arm()
            {
                if (request.Timeout > 0) io.CancelAfter(request.Timeout);
            }
            Arm();
            using var message = new HttpRequestMessage(HttpMethod.Get, fileUrl);
            using var response = await HttpClients.Get(decompress: true).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, io.Token).ConfigureAwait(false);
            request.SetResponse(response);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            long? total = response.Content.Headers.ContentLength;
            Arm();
            await using var body = await response.Content.ReadAsStreamAsync(io.Token).ConfigureAwait(false);
            FileStream file;
            try { file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true); }
            catch (IOException e) { throw new SaveException(e); }
            await using (file)
            {
                var buffer = new byte[81920];
                long received = 0;
                while (true)
                {
                    Arm();
                    int n = await body.ReadAsync(buffer, io.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    Arm();
                    try { await file.WriteAsync(buffer.AsMemory(0, n), io.Token).ConfigureAwait(false); }
                    catch (IOException e) { throw new SaveException(e); }
                    received += n;
                    Volatile.Write(ref _inactivity, 0);
                    ReportProgress(total is > 0 ? (int)Math.Min(100, received * 100 / total.Value) : 0);
                }
                if (total is { } expected && received != expected)
                    throw new IOException($"The connection closed after {received} of {expected} bytes.");
                Arm();
                try { await file.FlushAsync(io.Token).ConfigureAwait(false); }
                catch (IOException e) { throw new SaveException(e); }
            }
            try { File.Move(temp, destinationPath, overwrite: true); }
            catch (IOException e) { throw new SaveException(e); }
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void ReportProgress(int percent)
    {
        DownloadProgress = percent / 100f;
        Raise(DownloadProgressChanged);
        var to = DownloadProgressChangedTo;
        if (to is not null)
        {
            float p = DownloadProgress;
            Raise(() => to(p));
        }
    }

    private void Complete(Task download)
    {
        if (download.IsCompletedSuccessfully)
        {
            if (!Publish(new Outcome(FileDownloaderStatusCode.Success, null))) return;
            Raise(Succeded);
            Raise(Executed);
            return;
        }
        var error = download.Exception?.GetBaseException() ?? new OperationCanceledException();
        if (download.IsCanceled || error is OperationCanceledException)
        {
            if (_cancelRequested) FailRequest("Request has been cancelled.", FileDownloaderStatusCode.WebRequestCanceled);
            else FailRequest("Request timed out.", FileDownloaderStatusCode.Timeout);
            return;
        }
        if (error is SaveException save)
        {
            if (save.Io.HResult is DiskFull1 or DiskFull2)
            {
                Log.Error("Can't start download, because disk is full");
                FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
            }
            else FailRequest($"Unhandled IO exception during file download.\n{save.Io} ", FileDownloaderStatusCode.FileSaveFailed);
            return;
        }
        if (error is HttpRequestException or IOException)
        {
            request.SetError(error);
            FailRequest(error.Message, FileDownloaderStatusCode.AnalyzeHttpStatusCode(request.StatusCode));
            return;
        }
        FailRequest($"Unhandled exception during file download.\n{error} ", FileDownloaderStatusCode.FileSaveFailed);
    }

    private void FailRequest(string text, int code)
    {
        if (!Publish(new Outcome(code == 0 ? FileDownloaderStatusCode.UnknownError : code, text))) return;
        Raise(Failed);
        Raise(Executed);
    }

    /// <summary>Sets the outcome, once: a poller sees the request either running or finished with its code and text.</summary>
    private bool Publish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) is null;

    private void Raise(Action? handler)
    {
        if (handler is null || _generation != SdkReset.Generation) return;
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(() => Safe(handler));
        else Safe(handler);
    }

    private void Safe(Action handler)
    {
        if (_generation != SdkReset.Generation) return; // queued before the world was reset
        try { handler(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"A listener of the download of {fileUrl} failed:\n{e}"); }
    }
}
