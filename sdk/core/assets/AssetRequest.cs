using Sdk.Core.Logging;

namespace Sdk.Core.Assets;

/// <summary>The state of one asset load or download; finished once.</summary>
public class AssetRequest : IAssetRequest
{
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }
    public AssetRequestState State { get; set; } = AssetRequestState.Idle;
    public bool IsDone { get; private set; }
    public bool IsSuccessful { get; private set; }
    public string Error { get; set; } = "";
    public int StatusCode { get; set; }
    private float _progress;

    public virtual float Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            OnProgressUpdated();
        }
    }

    /// <summary>Raised by the kinds of request that announce their progress and their end.</summary>
    protected virtual void OnProgressUpdated() { }
    protected virtual void OnFinished() { }

    public virtual void Finish(bool success)
    {
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = "Unknown texture request error.";
                Log.Error("Asset request finished with an unknown error.");
            }
            else Log.Error($"Asset request finished with an error: \"{Error}\".");
        }
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        OnFinished();
    }

    public virtual void CancelDownload()
    {
        if (State != AssetRequestState.Downloading)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }
        FileDownloadRequest?.CancelDownload();
        IsSuccessful = false;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Error = AssetsRequestStatusCode.GetMessage(AssetsRequestStatusCode.ClientClosedRequest)!;
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        OnFinished();
    }
}
