/*
 * Shows a downloaded host page full screen through the Android web-view plugin, whose later events
 * come back through InterstitialController and end in OnClosed.
 */
namespace Sdk.CrossPromo;

/// <summary>A full-screen house ad, shown once by the web-view plugin; its close destroys it.</summary>
public sealed class Interstitial : WebViewAd
{
    public const string PluginClass = PluginPackage + ".WebViewInterstitial";

    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    protected override AdUnit Unit => AdUnit.Interstitial;
    protected override string UnitText => "interstitial";

    public override void Show()
    {
        if (!CheckUsable()) return;
        LogShow();
        // A false result means the plugin call threw and was logged; no listener is registered
        // then, and the ad is not marked destroyed.
        if (!CallPlugin(PluginClass, "ShowInterstitial", identifier, localHostAssetUrl, ContentMap)) { RaiseShowFailed(); return; }
        CallPlugin(PluginClass, "SetAdEventListener", new AndroidCallbackHandler(InterstitialController.HandleAdEvent));
    }

    public override void Hide()
    {
        RaiseHidden();
        isDestroyed = true;
    }

    public override void Destroy() => isDestroyed = true;

    internal void OnClosed()
    {
        // Hidden goes out before the flag is set, so its handlers still read IsDestroyed as false.
        RaiseHidden();
        isDestroyed = true;
    }
}
