using System.Collections;
using Game.Flow;
using Platform.Core;
using Sdk.Core;

namespace Game.Ads;

/// <summary>
/// The game's entry to interstitials, rewarded videos and banners and to remote-configuration readiness. Once the
/// SDK has started it waits for the remote-configuration service to be initialised and for its values: a fetch
/// that succeeds makes it ready, one that fails leaves it not ready (the next load of the main scene fetches
/// again). Either way listeners are told. Until it is ready there are no analytics, remote reads give their
/// defaults, show calls do nothing and availability answers false. The publisher layer's ad start is not part of
/// this build.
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

    private const string RemoteConfigRoutine = "InitializeRemoteConfigServiceCor";

    static QVPluginsBinding() => Runtime.WorldReset += () =>
    {
        IsInitialized = IsReady = false;
        InitializationEvent = null;
    };

    /// <summary>The binding has started with the SDK once in this process.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The last remote-configuration wait ended with a successful fetch.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Raised when a remote-configuration wait ends, right after <see cref="IsReady"/> is set.</summary>
    public static event Action? InitializationEvent;

    /// <summary>The app runs in store-review mode.</summary>
    public static bool isInReview;

    /// <summary>When set, an interstitial may be shown at the next scene start.</summary>
    public static bool showInterstitialAd;

    private bool subscribedToCore, subscribedToRemoteConfig;

    /// <summary>Starts caching interstitials once the binding is initialised; before that it does nothing.</summary>
    public static void ManualInitInterstitials() { }

    /// <summary>Whether a rewarded video can be shown now for the reward kind. No ad mediation runs in this build
    /// yet, so no video is ever available.</summary>
    public static bool IsVideoAvailable(BonusType bonusType) => false;

    /// <summary>Starts the rewarded-video flow; while the layer is not started it does nothing and reports nothing.</summary>
    public static void ShowVideo(BonusType bonusType) { }

    protected override void Start() => StartRoutine(StartRoutineCor(), "StartRoutine");

    private IEnumerator StartRoutineCor()
    {
        if (IsInitialized)
        {
            // a later load of the main scene: readiness is told again, or the values are fetched again
            yield return Wait.EndOfFrame;
            if (IsReady) RemoteConfigFetchEnded(true);
            else StartRemoteConfigWait(forceFetch: true);
            yield break;
        }
        if (Core.IsInitialized) StartSdk();
        else
        {
            Core.InitializationSucceeded += StartSdk;
            subscribedToCore = true;
        }
    }

    private void StartSdk()
    {
        Core.InitializationSucceeded -= StartSdk;
        subscribedToCore = false;
        if (IsDestroyed) return;
        IsInitialized = true;
        StartRemoteConfigWait(forceFetch: false);
    }

    private void StartRemoteConfigWait(bool forceFetch)
    {
        if (IsReady) return;
        if (RemoteValue.RemoteConfigService is null)
        {
            EngineLog.Info("[DRAVO] RemoteValue.RemoteConfigService == NULL");
            return;
        }
        StartRoutine(InitializeRemoteConfigServiceCor(forceFetch), RemoteConfigRoutine);
    }

    private IEnumerator InitializeRemoteConfigServiceCor(bool forceFetch)
    {
        while (!RemoteValue.IsRemoteConfigInitialized) yield return null;
        if (RemoteValue.IsRemoteConfigLoaded)
        {
            RemoteConfigFetchEnded(true);
            yield break;
        }
        var service = RemoteValue.RemoteConfigService;
        if (service is null) yield break;
        service.RemoteConfigLoadingSucceeded += OnLoadingSucceeded;
        service.RemoteConfigLoadingFailed += OnLoadingFailed;
        subscribedToRemoteConfig = true;
        if (forceFetch) service.FetchRemoteConfig();
    }

    private void OnLoadingSucceeded(IReadOnlyDictionary<string, string> values) => EndRemoteConfigWait(true);

    private void OnLoadingFailed() => EndRemoteConfigWait(false);

    private void EndRemoteConfigWait(bool succeeded)
    {
        StopRoutine(RemoteConfigRoutine);
        UnsubscribeRemoteConfig();
        RemoteConfigFetchEnded(succeeded);
    }

    private void UnsubscribeRemoteConfig()
    {
        if (!subscribedToRemoteConfig || RemoteValue.RemoteConfigService is not { } service) return;
        service.RemoteConfigLoadingSucceeded -= OnLoadingSucceeded;
        service.RemoteConfigLoadingFailed -= OnLoadingFailed;
        subscribedToRemoteConfig = false;
    }

    protected override void OnDestroy()
    {
        if (subscribedToCore) Core.InitializationSucceeded -= StartSdk;
        UnsubscribeRemoteConfig();
        base.OnDestroy();
    }

    /// <summary>The readiness handler: readiness follows the fetch's outcome and listeners are told.</summary>
    internal static void RemoteConfigFetchEnded(bool succeeded)
    {
        IsReady = succeeded;
        InitializationEvent?.Invoke();
    }
}
