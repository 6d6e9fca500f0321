namespace Sdk.CrossPromo;

/// <summary>One creative file: its remote address, its local file once downloaded, and the queue entries waiting for it.</summary>
public sealed class AssetRequest
{
    public string remoteUrl = "";
    public string localUrl = "";
    public bool isContent;
    public bool isBeingDownloaded;
    public readonly List<AdData> elements = new();
}
