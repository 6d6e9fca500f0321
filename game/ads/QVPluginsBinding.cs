using Game.Flow;
using Platform.Core;

namespace Game.Ads;

/// <summary>
/// The game's entry to interstitials, rewarded videos and banners and to remote-configuration readiness. Until
/// the publisher layer is running it is not ready: no analytics, remote reads give their defaults, show calls do
/// nothing and availability answers false.
/// </summary>
public sealed class QVPluginsBinding : SceneSingleton<QVPluginsBinding>
{
    /// <summary>Reward kinds of rewarded videos; also the rewarded placements.</summary>
    public enum BonusType
    {
        none = -1, result_page = 0, upgrade_engine = 1, upgrade_boost = 2, upgrade_bonus = 3, offline_earnings = 4,
        try_car = 5, live_ops_result = 6, live_ops_unlocked = 7, try_level = 8, mystery_box = 9, unlock_level = 10,
        unlock_car = 11, chunk_picker = 12, tablet_chunk = 13, fortune_Wheel = 14, coins_store = 15, specialHit = 16,
        more_income = 17, more_games = 18,
    }

    /// <summary>The publisher layer's remote-configuration fetch ended with success.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Raised when the remote-configuration fetch ends, right after <see cref="IsReady"/> is set.</summary>
    public static event Action? InitializationEvent;

    /// <summary>The app runs in store-review mode.</summary>
    public static bool isInReview;

    /// <summary>When set, an interstitial may be shown at the next scene start.</summary>
    public static bool showInterstitialAd;

    /// <summary>Starts caching interstitials once the binding is initialised; before that it does nothing.</summary>
    public static void ManualInitInterstitials() { }

    /// <summary>Whether a rewarded video can be shown now for the reward kind. No ad mediation runs in this build
    /// yet, so no video is ever available.</summary>
    public static bool IsVideoAvailable(BonusType bonusType) => false;

    /// <summary>Starts the rewarded-video flow; while the layer is not started it does nothing and reports nothing.</summary>
    public static void ShowVideo(BonusType bonusType) { }

    /// <summary>The remote-configuration fetch ended: readiness follows its outcome and listeners are told.</summary>
    internal static void RemoteConfigFetchEnded(bool succeeded)
    {
        IsReady = succeeded;
        InitializationEvent?.Invoke();
    }
}
