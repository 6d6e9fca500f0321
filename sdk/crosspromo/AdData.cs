namespace Sdk.CrossPromo;

/// <summary>One entry of an ad queue: the promoted title, its remote files and, once downloaded, their local paths.</summary>
public sealed class AdData
{
    public string internalIdentifier = "";
    public string name = "";
    public string remoteHostAssetUrl = "";
    public string remoteContentAssetUrl = "";
    public string impressionUrl = "";
    public string clickUrl = "";
    public volatile string localContentAssetUrl = "";
    public volatile string localHostAssetUrl = "";
    public string creationId = "";
    public string mediaType = "";
    public string appStoreProductPageId = "";
    public string alternativeClickUrl = "";

    public bool HostAssetReady => remoteHostAssetUrl.Length == 0 || localHostAssetUrl.Length > 0;
    public bool ContentAssetReady => remoteContentAssetUrl.Length == 0 || localContentAssetUrl.Length > 0;

    internal AdFilterArgs FilterArgs => new(internalIdentifier, internalIdentifier, "", "", name);
}
