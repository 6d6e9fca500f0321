namespace Sdk.CrossPromo;

/// <summary>One promoted title of a waterfall, as a source hands it to a unit controller.</summary>
public sealed record WaterfallEntry
{
    public string internalId = "";
    public string targetPlacement = "default";
    public string hostAssetUrl = "";
    public Dictionary<string, string> contentAssetsUrl = new();
    public string impressionUrl = "";
    public string clickUrl = "";
    public string displayName = "";
    public string creationId = "";
    public string mediaType = "";
    public string appStoreProductPageId = "";
    public string alternativeClickUrl = "";
}
