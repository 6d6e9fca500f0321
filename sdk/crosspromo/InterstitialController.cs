/*
 * Makes interstitials from ready queue entries and routes the plugin's events to them. The plugin
 * knows only the static HandleAdEvent, so Initialize must have stored the running controller in
 * current before events arrive. Dispatch moves each event to the main thread, where OnAdEvent
 * looks the ad up by id and drives it.
 */
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>The house interstitials: made from ready entries, closed and forgotten on the plugin's "hidden".</summary>
public sealed class InterstitialController : WebViewAdController<Interstitial>
{
    private static volatile InterstitialController? current;

    public InterstitialController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;
    public override void Initialize() => current = this;
    /// <summary>
    /// Clears the slot only while it still holds this instance, so a late call on an old controller
    /// cannot detach its successor.
    /// </summary>
    public override void Deinitialize() { if (current == this) current = null; }

    protected override Interstitial Create(string id, string host, string content, DisplayedAdInfo info) => new(id, host, content, info);

    public static void HandleAdEvent(string adId, string eventId, string data) =>
        Dispatch(() => current, "[CP] Interstitial event received, but the controller is not set!", adId, eventId, data);

    protected override void OnAdEvent(string adId, string eventId, string data)
    {
        var ad = Find(adId);
        switch (eventId)
        {
            case "shown":
                if (ad is null) Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
                else ad.OnAdExecuted(ParseFlag(data));
                break;
            case "click":
                if (ad is null) Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
                else ad.Click();
                break;
            case "hidden":
                if (ad is null) Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
                else
                {
                    ad.OnClosed();
                    // Removal follows OnClosed, and a second "hidden" with the same id then finds
                    // no ad and only logs a warning.
                    Remove(adId);
                }
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for interstitial with id " + adId + " and data: " + data);
                break;
        }
    }

    private static bool ParseFlag(string data) => WebViewAd.ParseFlag(data);
}
