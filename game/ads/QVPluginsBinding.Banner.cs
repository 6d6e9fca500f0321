using Game.Flow;
using Sdk.GameServices;

namespace Game.Ads;

// The global conditions of the banner; which boards carry it is the banner controller's choice.
public sealed partial class QVPluginsBinding
{
    /// <summary>Asks for the banner; false (and nothing shown) before the ads started, in the regional build, before the
    /// first interstitial of the process closed, with ads off, in store review, in a marketing build or without the HUD.</summary>
    public bool ShowBanner()
    {
        if (!QVSDK.InitializationComplete || VarionTypeConfig.ItsChineseBuild || !interstitialShownAtLeastOnce || disableAllAds ||
            !IsInitialized || isInReview || DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) ||
            !DebugController.GetDebugValue(DebugValueType.HUD_ENABLED)) return false;
        QVSDK.ShowBanner();
        return true;
    }

    public void HideBanner()
    {
        if (QVSDK.InitializationComplete && IsInitialized) QVSDK.HideBanner();
    }
}
