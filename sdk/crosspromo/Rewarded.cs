/*
 * Shows a rewarded ad through the Android web-view plugin and, on closing, passes on whether the
 * reward was granted, as RewardedController reads it from the "hidden" event.
 */
namespace Sdk.CrossPromo;

/// <summary>A rewarded house ad, shown once by the web-view plugin; its close tells whether the reward was earned.</summary>
public sealed class Rewarded : WebViewAd
{
    public const string PluginClass = PluginPackage + ".WebViewRewarded";

    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, info) { }

    public event Action<bool>? HiddenWithResult;

    /// <summary>The player earned the reward.</summary>
    public bool GrantReward { get; private set; }

    protected override AdUnit Unit => AdUnit.Rewarded;
    protected override string UnitText => "rewarded";

    public override void Show()
    {
        if (!CheckUsable()) return;
        LogShow();
        if (!CallPlugin(PluginClass, "ShowRewarded", identifier, localHostAssetUrl, ContentMap)) { RaiseShowFailed(); return; }
        CallPlugin(PluginClass, "SetAdEventListener", new AndroidCallbackHandler(RewardedController.HandleAdEvent));
    }

    /// <summary>
    /// Closing from code rather than by a plugin event counts as no reward.
    /// </summary>
    public override void Hide() => HideWithResult(false);

    public override void Destroy() => isDestroyed = true;

    public void HideWithResult(bool grant)
    {
        // Order matters: the state is set before either event, so handlers of HiddenWithResult and
        // Hidden can already read GrantReward and find the ad destroyed.
        isDestroyed = true;
        GrantReward = grant;
        HiddenWithResult?.Invoke(grant);
        RaiseHidden();
    }
}
