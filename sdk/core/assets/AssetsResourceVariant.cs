using Sdk.Core.Serialization;

namespace Sdk.Core.Assets;

/// <summary>One variant of a declared resource: where its current version comes from and which version is acceptable.</summary>
public class AssetsResourceVariant
{
    /// <summary>The variant's name; empty for a resource's default variant.</summary>
    public string identifier = "";
    /// <summary>Name of an asset bundle that may already be loaded.</summary>
    public string resourceName = "";
    /// <summary>The lowest acceptable cached version.</summary>
    public uint requiredVersion = 1;
    /// <summary>Path of the file on the server, relative to the server URL.</summary>
    public string serverRelativePath = "";
    /// <summary>A server for this variant alone; used when its URL is set.</summary>
    public AssetsServerConfig customServerConfig = new();
    /// <summary>Path of a copy among the streaming assets.</summary>
    public string streamingAssetsPath = "";
    public uint versionInStreamingAssets = 1;

    /// <summary>The request downloading this variant now, if any.</summary>
    [DontSerializeToJson] public AssetRequest? DownloadRequest;

    public bool IsDownloading => DownloadRequest is not null;
}
