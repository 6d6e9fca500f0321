/*
 * Holds a flat copy of an ad's data together with the placement it was requested for, which the
 * service later needs to advance that placement's queue.
 */
namespace Sdk.CrossPromo;

/// <summary>What an ad shows: the promoted title with its tracking addresses, carried to the click and impression targets.</summary>
public sealed record DisplayedAdInfo
{
    public string placementIdentifier = "";
    public string creationId = "";
    public string promotedAppId = "";
    public string promotedAppName = "";
    public string clickTrackingUrl = "";
    public string impressionTrackingUrl = "";
    public string promotedMediaType = "";
    public string appStoreProductPageId = "";
    public string alternativeClickUrl = "";

    /// <summary>
    /// The placement comes from the caller and not from the data. Record equality compares the
    /// fields, so one AdData under two placements gives unequal records.
    /// </summary>
    internal static DisplayedAdInfo From(AdData data, string placement) => new()
    {
        placementIdentifier = placement,
        creationId = data.creationId,
        promotedAppId = data.internalIdentifier,
        promotedAppName = data.name,
        clickTrackingUrl = data.clickUrl,
        impressionTrackingUrl = data.impressionUrl,
        promotedMediaType = data.mediaType,
        appStoreProductPageId = data.appStoreProductPageId,
        alternativeClickUrl = data.alternativeClickUrl,
    };
}
