using System.Collections;
using System.Globalization;
using Game.Flow;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core;
using Sdk.Core.Firebase;
using Sdk.GameServices;

namespace Game.Ads;

/// <summary>
/// The game's entry to interstitials, rewarded videos and banners and to remote-configuration readiness. Once the
/// SDK has started it starts the publisher layer and waits for the remote-configuration values: a fetch that
/// succeeds makes it ready, one that fails leaves it not ready (the next load of the main scene fetches again).
/// Either way listeners are told, the pacing values are read and store review is decided. Until it is ready there
/// are no analytics, remote reads give their defaults, show calls do nothing and availability answers false.
/// </summary>
public sealed partial class QVPluginsBinding : SceneSingleton<QVPluginsBinding>
{
    /// <summary>Reward kinds of rewarded videos; the name is also the rewarded placement.</summary>
    public enum BonusType
    {
        none = -1, result_page = 0, upgrade_engine = 1, upgrade_boost = 2, upgrade_bonus = 3, offline_earnings = 4,
        try_car = 5, live_ops_result = 6, live_ops_unlocked = 7, try_level = 8, mystery_box = 9, unlock_level = 10,
        unlock_car = 11, chunk_picker = 12, tablet_chunk = 13, fortune_Wheel = 14, coins_store = 15, specialHit = 16,
        more_income = 17, more_games = 18,
    }

    public delegate void InitializationDelegate();

    private const string RemoteConfigRoutine = "InitializeRemoteConfigServiceCor";
    public const string VersionOnStoreKey = "_GAME_VERSION_ON_STORE";

    static QVPluginsBinding() => Runtime.WorldReset += ResetProcessState;

    private static void ResetProcessState()
    {
        IsInitialized = IsReady = versionWasReaded = allowRvCpFill = false;
        isInReview = true;
        rewardVideoCounter = 0;
        initializationEvent = null;
        ResetInterstitialState();
    }

    /// <summary>The publisher layer has been started once in this process.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The last remote-configuration wait ended with a successful fetch.</summary>
    public static bool IsReady { get; private set; }

    private static InitializationDelegate? initializationEvent;

    /// <summary>Raised after every readiness evaluation, right after <see cref="IsReady"/> is set; listeners may attach from any thread.</summary>
    public static event InitializationDelegate? InitializationEvent
    {
        add
        {
            InitializationDelegate? seen, now = initializationEvent;
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(ref initializationEvent, (InitializationDelegate?)Delegate.Combine(seen, value), seen);
            } while (!ReferenceEquals(now, seen));
        }
        remove
        {
            InitializationDelegate? seen, now = initializationEvent;
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(ref initializationEvent, (InitializationDelegate?)Delegate.Remove(seen, value), seen);
            } while (!ReferenceEquals(now, seen));
        }
    }

    /// <summary>The app runs in store-review mode (true until the first evaluation).</summary>
    public static bool isInReview = true;

    /// <summary>The review decision is final for the process.</summary>
    public static bool versionWasReaded;

    public static bool IsInReview() => isInReview;

    public static bool CanShowNativeReviewRequestOnIOS => false;
    public static bool showDebugLog => false;

    /// <summary>The scene's binding; a missing one is reported.</summary>
    public static new QVPluginsBinding? Instance
    {
        get
        {
            var found = SceneSingleton<QVPluginsBinding>.Instance;
            if (found is null) EngineLog.Info("[Kalvi] QVPluginsBinding not found!");
            return found;
        }
    }

    /// <summary>Placeholder ad of the original's editor runs; always hidden here.</summary>
    public SceneObject? INTERSTITIAL_EDITOR_FAKE_AD;

    /// <summary>Switches every interstitial and banner call off.</summary>
    public bool disableAllAds;

    private bool subscribedToCore, subscribedToRemoteConfig, subscribedToGame;

    protected override void Wake()
    {
        base.Wake();
        INTERSTITIAL_EDITOR_FAKE_AD?.SetActive(false);
        blockInputForInterstitial?.SetActive(false);
        bonusType = BonusType.none;
    }

    protected override void Start() => StartRoutine(StartRoutineCor(), "StartRoutine");

    private IEnumerator StartRoutineCor()
    {
        SubscribeFacade(true);
        if (GameManager.Instance is { } game)
        {
            game.OnGameplayStart += RestoreVolume;
            subscribedToGame = true;
        }
        if (IsInitialized)
        {
            // a later load of the main scene: readiness is told again, or the values are fetched again
            yield return Wait.EndOfFrame;
            if (IsReady) RemoteConfigFetchEnded(true);
            else StartRemoteConfigWait(forceFetch: true);
            if (interstitialOnlyBeforeResult) showInterstitialAd = false;
            else TryShowInterstitialAd();
            yield break;
        }
        if (Core.IsInitialized) StartSdk();
        else
        {
            Core.InitializationSucceeded += StartSdk;
            subscribedToCore = true;
        }
    }

    private static void RestoreVolume() => Platform.Audio.AudioListener.Volume = 1f;

    private void SubscribeFacade(bool on)
    {
        if (on)
        {
            QVSDK.InterstitialClickEvent += InterstitialClick;
            QVSDK.InterstitialCloseEvent += InterstitialClose;
            QVSDK.InterstitialDisplayEvent += InterstitialShowSuccessful;
            QVSDK.InterstitialFailEvent += InterstitialShowFail;
            QVSDK.VideoDisplayEvent += VideoDisplayed;
            QVSDK.VideoSuccessEvent += VideoWatchedWithSuccess;
            QVSDK.VideoFailEvent += VideoWatchingFailed;
            QVSDK.VideoCancelEvent += VideoWatchingCanceled;
        }
        else
        {
            QVSDK.InterstitialClickEvent -= InterstitialClick;
            QVSDK.InterstitialCloseEvent -= InterstitialClose;
            QVSDK.InterstitialDisplayEvent -= InterstitialShowSuccessful;
            QVSDK.InterstitialFailEvent -= InterstitialShowFail;
            QVSDK.VideoDisplayEvent -= VideoDisplayed;
            QVSDK.VideoSuccessEvent -= VideoWatchedWithSuccess;
            QVSDK.VideoFailEvent -= VideoWatchingFailed;
            QVSDK.VideoCancelEvent -= VideoWatchingCanceled;
        }
    }

    private void StartSdk()
    {
        Core.InitializationSucceeded -= StartSdk;
        subscribedToCore = false;
        if (IsDestroyed) return;
        IsInitialized = true;
        QVSDK.StartQVSDK();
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
        SubscribeFacade(false);
        if (subscribedToGame && GameManager.Instance is { } game) game.OnGameplayStart -= RestoreVolume;
        StopRoutine(RemoteConfigRoutine);
        StopRoutine(CpFillRoutine);
        UnsubscribeRemoteConfig();
        base.OnDestroy();
    }

    /// <summary>
    /// The readiness handler: readiness follows the fetch's outcome, the pacing values are read, store review is
    /// decided, and listeners are told.
    /// </summary>
    internal static void RemoteConfigFetchEnded(bool succeeded)
    {
        IsReady = succeeded;
        SceneSingleton<QVPluginsBinding>.Instance?.ReadInterstitialValues();
        EvaluateStoreReview();
        initializationEvent?.Invoke();
    }

    // ---- store review ----

    /// <summary>
    /// In review while the application is newer than the version on the store (or either does not parse). Once out
    /// of review the decision is final for the process.
    /// </summary>
    internal static void EvaluateStoreReview()
    {
        if (versionWasReaded) return;
        string stored = StoredSettings.GetString(VersionOnStoreKey, "0.0");
        string store = RemoteValue.GetParameter(VersionOnStoreKey, stored);
        StoredSettings.SetString(VersionOnStoreKey, store);
        isInReview = IsNewer(VersionInfo.VersionString, store);
        if (!isInReview) versionWasReaded = true;
    }

    /// <summary>Whether the application's version is greater than the store's; true when either does not parse.</summary>
    public static bool IsNewer(string applicationVersion, string storeVersion)
    {
        var app = ParseVersion(applicationVersion);
        var store = ParseVersion(storeVersion);
        if (app is null || store is null) return true;
        for (int i = 0; i < 4; i++)
        {
            int a = i < app.Length ? app[i] : -1, s = i < store.Length ? store[i] : -1;
            if (a != s) return a > s;
        }
        return false;
    }

    /// <summary>Two to four dot-separated non-negative integers after "," became "." (".0" added without a dot); else none.</summary>
    internal static int[]? ParseVersion(string? text)
    {
        if (text is null) return null;
        text = text.Replace(',', '.');
        if (!text.Contains('.')) text += ".0";
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4) return null;
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit) ||
                !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        }
        return numbers;
    }

    // ---- store review page ----

    /// <summary>The store's application page; "%@" stands for the application identifier.</summary>
    public static string StorePageAddressPattern = "https://play.google.com/store/apps/details?id=%@";

    /// <summary>The store's own scheme, opened by the store app.</summary>
    public const string StoreScheme = "market";

    /// <summary>The hosts a review page may be on (https only); a remote address elsewhere is refused.</summary>
    public static readonly IReadOnlyList<string> ReviewHosts = new[] { "play.google.com" };

    /// <summary>
    /// Opens the store's review page of this application: the remote "PM_REVIEW_URL", else the store page pattern,
    /// with every "%@" replaced by the application identifier. Nothing happens without an identifier; an address that
    /// is neither https on a store host nor the store's scheme is refused with a logged warning.
    /// </summary>
    public static void DisplayAppReviewPage()
    {
        string appId = QVSDK.GetAppId();
        if (appId.Length == 0) return;
        string pattern = RemoteValue.GetParameter("PM_REVIEW_URL", "");
        if (pattern.Length == 0) pattern = StorePageAddressPattern;
        string address = pattern.Replace("%@", Uri.EscapeDataString(appId), StringComparison.Ordinal);
        if (!IsReviewAddress(address))
        {
            EngineLog.Warning("[Kalvi] the review page was not opened: its address is not the store's");
            return;
        }
        Platform.Device.UrlOpener.Open(address, new[] { StoreScheme });
    }

    /// <summary>Whether the address is https on one of <see cref="ReviewHosts"/>, or of the store's scheme.</summary>
    public static bool IsReviewAddress(string address)
    {
        if (!Platform.Device.UrlOpener.IsAllowed(address, new[] { StoreScheme }, out var uri) || uri is null) return false;
        if (uri.Scheme.Equals(StoreScheme, StringComparison.OrdinalIgnoreCase)) return true;
        return uri.Scheme == Uri.UriSchemeHttps && uri.UserInfo.Length == 0 && uri.IsDefaultPort
               && ReviewHosts.Any(h => uri.IdnHost.Equals(h, StringComparison.OrdinalIgnoreCase));
    }

    // ---- small members ----

    /// <summary>Asks the messaging service to register for notifications now.</summary>
    public void RegisterPush() => Core.GetService<IFirebaseMessagingService>()?.ManualRegisterNotification();

    /// <summary>Shows the consent dialog.</summary>
    public void ShowRODO() => _ = QVSDK.ShowConsent();

    public void SetLocalNotification(float timeFromNowInSeconds, string message, bool clearPrevious) { }

    public void ClearLocalNotification() { }

    // the device reaches a network
    private static bool IsReachable => DeviceStandin.IsNetworkReachable;
}
