namespace Sdk.Core.Assets;

/// <summary>A load or download of an asset, followed by its caller.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }
    bool IsDone { get; }
    bool IsSuccessful { get; }
    string Error { get; set; }
    int StatusCode { get; set; }
    float Progress { get; }
    void CancelDownload();
}
