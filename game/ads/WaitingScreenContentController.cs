using Game.Flow;
using Platform.Core;

namespace Game.Ads;

/// <summary>Switches the waiting board between its default content and the one shown while an interstitial is on its way.</summary>
public sealed class WaitingScreenContentController : SceneSingleton<WaitingScreenContentController>
{
    public SceneObject? defaultWaitingScreenContent;
    public SceneObject? interstitialWaitingScreenContent;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        bool interstitial = QVPluginsBinding.isInterstitialWaitingScreen;
        interstitialWaitingScreenContent?.SetActive(interstitial);
        defaultWaitingScreenContent?.SetActive(!interstitial);
    }
}
