using System.Numerics;
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>The house banners: made from ready entries, kept until the plugin reports them unloaded.</summary>
public sealed class BannerController : WebViewAdController<Banner>
{
    private static volatile BannerController? current;
    private static Vector2 supportedBannerSize;

    public BannerController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    public override void Initialize()
    {
        current = this;
        GetSupportedBannerSize();
    }

    public override void Deinitialize() { if (current == this) current = null; }

    /// <summary>The banner size the creatives are chosen for: 320 x 50 unless set.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        if (supportedBannerSize.LengthSquared() < 1e-10f) supportedBannerSize = new Vector2(320, 50);
        return supportedBannerSize;
    }

    /// <summary>Sets the banner size the creatives are chosen for (a tablet layout asks for the wide one).</summary>
    public static void SetSupportedBannerSize(Vector2 size) => supportedBannerSize = size;

    protected override Banner Create(string id, string host, string content, DisplayedAdInfo info) => new(id, host, content, info);

    public static void HandleAdEvent(string adId, string eventId, string data) =>
        Dispatch(() => current, "[CP] Banner event received, but the controller is not set!", adId, eventId, data);

    protected override void OnAdEvent(string adId, string eventId, string data)
    {
        var ad = Find(adId);
        switch (eventId)
        {
            case "shown": ad?.OnAdExecuted(WebViewAd.ParseFlag(data)); break;
            case "click": ad?.Click(); break;
            case "hidden": Log.Info("[CP] Banner hidden."); break;
            case "override":
                Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
                ad?.DestroyInternal();
                break;
            case "unloaded": Remove(adId); break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }
}
