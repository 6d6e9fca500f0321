namespace Sdk.Core.Assets;

/// <summary>A server the assets are downloaded from.</summary>
public class AssetsServerConfig
{
    public string url = "";
}
