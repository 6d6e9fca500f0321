namespace Sdk.Core.Assets;

/// <summary>A download of one file into the assets cache.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }
    bool IsSuccessful { get; }
    int StatusCode { get; set; }
    string? Error { get; }
    string DestinationPath { get; }
    string? DownloadedFileLocation { get; }
    string FileUrl { get; }
    void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);
    void StartDownload();
    void CancelDownload();
}
