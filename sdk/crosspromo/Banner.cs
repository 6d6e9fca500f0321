/*
 * Passes show, hide and destroy requests to the plugin, whose events come back through
 * BannerController and not through this object.
 */
using Sdk.Core.Logging;

namespace Sdk.CrossPromo;

/// <summary>A house banner shown by the web-view plugin; it can be hidden and shown again until destroyed.</summary>
public sealed class Banner : WebViewAd
{
    public const string PluginClass = PluginPackage + ".WebViewBanner";

    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    protected override AdUnit Unit => AdUnit.Banner;
    protected override string UnitText => "banner";

    public override void Show()
    {
        if (!CheckUsable()) return;
        LogShow();
        // The listener is set first, so events of the new banner reach the controller; when either
        // call returns false, the rest is skipped and the show is reported as failed.
        if (!CallPlugin(PluginClass, "SetAdEventListener", new AndroidCallbackHandler(BannerController.HandleAdEvent))
            || !CallPlugin(PluginClass, "ShowBanner", identifier, localHostAssetUrl, ContentMap))
            RaiseShowFailed();
    }

    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        CallPlugin(PluginClass, "HideBanner");
        RaiseHidden();
    }

    public override void Destroy()
    {
        isDestroyed = true;
        CallPlugin(PluginClass, "UnloadBanner");
    }

    /// <summary>
    /// Sets the flag without an unload call, for the plugin's "override" event.
    /// </summary>
    public void DestroyInternal() => isDestroyed = true;
}
