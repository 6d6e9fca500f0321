/*
 * Makes rewarded ads from ready queue entries and carries the plugin's events to them.
 * HandleAdEvent is static because the plugin's listener holds no controller; it resolves current
 * on the main thread, so Initialize has to run first. OnAdEvent then finds the ad by id, and an id
 * no longer registered only produces a warning.
 */
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>The house rewarded ads: made from ready entries, closed with their grant flag on the plugin's "hidden".</summary>
public sealed class RewardedController : WebViewAdController<Rewarded>
{
    private static volatile RewardedController? current;

    public RewardedController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;
    public override void Initialize() => current = this;
    public override void Deinitialize() { if (current == this) current = null; }

    protected override Rewarded Create(string id, string host, string content, DisplayedAdInfo info) => new(id, host, content, info);

    public static void HandleAdEvent(string adId, string eventId, string data) =>
        Dispatch(() => current, "[CP] Rewarded event received, but the controller is not set!", adId, eventId, data);

    protected override void OnAdEvent(string adId, string eventId, string data)
    {
        var ad = Find(adId);
        switch (eventId)
        {
            case "shown":
                // The data text decides the outcome: " TRUE " records the impression and raises
                // Shown, while "1" or an empty text raises ShowFailed.
                if (ad is null) Log.Warning("Received an 'executed' event for rewarded which is no longer available.");
                else ad.OnAdExecuted(WebViewAd.ParseFlag(data));
                break;
            case "click":
                if (ad is null) Log.Warning("Received a 'clicked' event for rewarded which is no longer available.");
                else ad.Click();
                break;
            case "hidden":
            // Both names mean the same close, and data carries the grant flag; anything but "true"
            // closes without a reward.
            case "OnAdHidden":
                if (ad is null) Log.Warning("Received a 'hidden' event for rewarded which is no longer available.");
                else
                {
                    ad.HideWithResult(WebViewAd.ParseFlag(data));
                    Remove(adId);
                }
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for rewarded with id " + adId + " and data: " + data);
                break;
        }
    }
}
