/*
 * Holds the JSON body that ZemboImpressionTarget fills and posts for each reported impression, and
 * maps ad units to the server's placement names.
 */
using Sdk.Core.Serialization;

namespace Sdk.CrossPromo.Zembo;

/// <summary>One "display" event for the promotion server.</summary>
public sealed class EventPayload
{
    /// <summary>
    /// Stays at the default unless the sender has an identifier it may use.
    /// </summary>
    [SerializeToJsonAs("tracking_idfa")] public string idfa = ZemboWaterfallSource.DefaultIdfa;
    [SerializeToJsonAs("tracking_idfv")] public string? idfv;
    [SerializeToJsonAs("app_id")] public string appId = "";
    /// <summary>
    /// The sender leaves this untouched, so its events go out as "display".
    /// </summary>
    [SerializeToJsonAs("event_type")] public string eventType = "display";
    /// <summary>
    /// Takes the result of PlacementName, so an embedded square is sent as "default".
    /// </summary>
    [SerializeToJsonAs("placement_name")] public string adUnitType = "";
    [SerializeToJsonAs("promoted_app_name")] public string promotedAppName = "";
    [SerializeToJsonAs("promoted_app_id")] public string promotedAppId = "";
    [SerializeToJsonAs("promoted_app_type")] public string promotedAppType = "";
    [SerializeToJsonAs("url")] public string clickTrackingUrl = "";
    [SerializeToJsonAs("asset")] public string assetUrl = "";

    /// <summary>The placement name the server knows each unit by.</summary>
    public static string PlacementName(AdUnit unit) => unit switch
    {
        AdUnit.EmbeddedSquare => "default",
        AdUnit.Banner => "banner",
        AdUnit.Interstitial => "interstitial",
        AdUnit.Rewarded => "rewarded",
        _ => throw new ArgumentOutOfRangeException(nameof(unit)),
    };
}
