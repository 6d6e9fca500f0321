/*
 * Brings up the publisher layer in stages and then serves as its static front. StartQVSDK creates
 * the root object and calls Begin, which loads the configuration, adds the child mechanisms and
 * hooks the core's initialization. OnCoreInitialization and later consent changes lead to
 * CheckProviders, which can run many times because its one-time steps are guarded by a flag, a
 * field or a lookup. It leads, directly or after a remote fetch, to AdWait and then StartAds,
 * where the adapter is created and connected to the mechanisms. The static methods go through
 * Live, so before StartQVSDK has run they return empty or false results or do nothing.
 */
using System.Collections;
using System.Globalization;
using Claunia.PropertyList;
using Platform.Content;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Core.Logging;
using CoreFacade = Sdk.Core.Core;
using PlatformApplication = Platform.Core.Application;

namespace Sdk.GameServices;

/// <summary>
/// The facade of the publisher layer. It owns one persistent scene object "QVSDK" that carries the ad mechanisms,
/// the mediation adapter, attribution and ad analytics, and starts them in a fixed order once the SDK, consent and
/// remote configuration allow; it reads the layer's local configuration, answers parameter queries, relays the
/// mechanisms' ad events to static events and analytics, and tells the device's region. Once its object is
/// destroyed it stays off for the process: queries answer false or empty and commands do nothing.
/// </summary>
public sealed class QVSDK : Component
{
    public const string providerTag = "IS";
    public const string UndefinedConsentMessage = "Consent is undefined! Configure the Consent Config Node.";
    public const string ConfigurationResource = "Android/AndroidConfiguration";
    public const string FirstSessionKey = "QVSDK_FIRST_SESSION";
    public const float DefaultDeeplinkWaitSeconds = 6f;

    /// <summary>The mediation adapter's type.</summary>
    public static readonly Type mediationProvider = typeof(IronSourceProvider);

    /// <summary>
    /// Static state outlives the scene object. Once wasDestroyed is set, StartQVSDK refuses to
    /// build a second instance, and only a world reset clears it.
    /// </summary>
    private static QVSDK? instance;
    private static bool wasDestroyed, initializationComplete;

    /// <summary>
    /// Subscribes once for the process, when the type is first used. A reset drops the instance,
    /// the flags and the subscribers of the static events together; a handler left behind would
    /// still be called in the next world.
    /// </summary>
    static QVSDK() => Runtime.WorldReset += () =>
    {
        instance = null;
        wasDestroyed = initializationComplete = false;
        VideoSuccessEvent = VideoCancelEvent = VideoClickEvent = InterstitialCloseEvent = InterstitialDisplayEvent = null;
        VideoFailEvent = VideoDisplayEvent = InterstitialClickEvent = InterstitialFailEvent = InitializationStartEvent = null;
        BannerDisplayEvent = BackFromBackgroundEvent = FbInitComplete = null;
        ReceivedConversionData = null;
    };

    public Dictionary<string, object>? configuration;
    public IAdsProvider? adsProvider;
    public AppsFlyerProvider? appsFlyer;
    public AnalyticsTracker? analyticsTracker;
    public WhitelistMechanism? whitelistMechanism;
    public DeviceRegionMechanism? deviceRegionMechanism;
    public InterstitialMechanism? interstitialMechanism;
    public RewardedMechanism? rewardedMechanism;
    public ConversionReporter? conversionReporter;
    /// <summary>
    /// adsInitialized turns true when the wait for the ad start begins, not when ads are usable;
    /// the static initializationComplete marks the ad start itself. The other flags make a step run
    /// once or remember the last pause state.
    /// </summary>
    public bool isFirstSession, adsInitialized, isFbCcpaSet, isFbInitStarted, reviewPopupShowed, isPaused;

    private IConsentService? consentService;
    /// <summary>
    /// Each field holds the very service object that was subscribed to, so the handlers are removed
    /// from that object even if the core would by then return another one.
    /// </summary>
    private IFirebaseRemoteConfigService? remoteWatched, adsFetchWatched, testerWatched;
    private bool adStartRan;

    public static event Action? VideoSuccessEvent, VideoFailEvent, VideoCancelEvent, VideoDisplayEvent, VideoClickEvent;
    public static event Action? InterstitialCloseEvent, InterstitialDisplayEvent, InterstitialClickEvent, InterstitialFailEvent;
    public static event Action? InitializationStartEvent, BannerDisplayEvent, BackFromBackgroundEvent, FbInitComplete;

    // game-centre sign-in exists on another platform only: nothing raises these here
    public static event Action? LoginInGCSuccessfullEvent { add { } remove { } }
    public static event Action? LoginInGCFailEvent { add { } remove { } }
    public static event Action? LoggedOutGC { add { } remove { } }
    public static event Action<Dictionary<string, object?>>? ReceivedConversionData;

    /// <summary>The facade's instance, started first when there is none (none once it was destroyed).</summary>
    public static QVSDK? Instance
    {
        get
        {
            // Reading Instance can create the whole layer as a side effect. Code that must only
            // look uses Live, which gives null instead.
            if (instance is null && !wasDestroyed) StartQVSDK();
            return instance;
        }
    }

    /// <summary>The ad start has run: the adapter exists and ads may be asked for.</summary>
    public static bool InitializationComplete => initializationComplete;

    /// <summary>
    /// The gate of the static queries and commands: null before the start and after destruction,
    /// and it never creates anything.
    /// </summary>
    private static QVSDK? Live => wasDestroyed ? null : instance;

    /// <summary>
    /// The services are looked up on each use instead of being kept, because they may be absent
    /// until the core is initialized; callers must handle null.
    /// </summary>
    private static IConsentService? Consent => CoreFacade.GetService<IConsentService>();
    private static IFirebaseRemoteConfigService? RemoteConfig => CoreFacade.GetService<IFirebaseRemoteConfigService>();

    // ---- start-up ----

    public static void StartQVSDK()
    {
        if (wasDestroyed || instance is not null) return;
        var root = new SceneObject("QVSDK");
        SceneObject.KeepAcrossLoads(root);
        // The instance must be assigned before Begin runs: Begin calls GetLocalParameter, which
        // reads the configuration through Live and would return an empty string while instance is
        // still null.
        instance = root.AddComponent<QVSDK>();
        instance.Begin();
    }

    private void Begin()
    {
        // Loaded first, since the choice of reporter on the next line already depends on it. A
        // property-list boolean true reads as "True", becomes "TRUE" in upper case and so selects
        // the mid-core reporter, as the text "true" does.
        configuration = LoadConfiguration();
        conversionReporter = GetLocalParameter("QV_MidCore").ToUpperInvariant() == "TRUE" ? new MidCoreConversionReporter() : new ConversionReporter();
        interstitialMechanism = Child<InterstitialMechanism>("InterstitialMechanism");
        interstitialMechanism.Initialize();
        rewardedMechanism = Child<RewardedMechanism>("RewardedMechanism");
        rewardedMechanism.Initialize();
        // A missing key counts as 1, so the first launch finds 1, sets isFirstSession and stores
        // 0. The next launch reads 0 and leaves the flag false.
        if (StoredSettings.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            StoredSettings.SetInt(FirstSessionKey, 0);
        }
        whitelistMechanism = Child<WhitelistMechanism>("WhitelistMechanism");
        deviceRegionMechanism = Child<DeviceRegionMechanism>("DeviceRegionMechanism");
        analyticsTracker = Child<AnalyticsTracker>("AnalyticsTracker");
        // If the core is already up, its success event may have passed, so the handler is called
        // directly; the subscription covers later initializations. The children are added before
        // this because CheckProviders uses analyticsTracker and would skip its call if it were
        // null.
        if (CoreFacade.IsInitialized) OnCoreInitialization();
        CoreFacade.InitializationSucceeded += OnCoreInitialization;
        CoreFacade.WillDeinitialize += UnsubscribeConsent;
    }

    /// <summary>
    /// Puts each mechanism on its own named object below the persistent root. The parent is set
    /// before the component is added. The names matter: CheckProviders and the tester panel look
    /// for an existing child by name before adding one.
    /// </summary>
    private T Child<T>(string name) where T : Component, new()
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>The local configuration: a property list whose root is a dictionary; anything else leaves it empty.</summary>
    internal static Dictionary<string, object>? LoadConfiguration()
    {
        // A missing resource gives null, while an unreadable one gives an empty dictionary.
        // GetLocalParameter answers an empty string in both cases.
        var asset = Resources.Load<TextAsset>(ConfigurationResource);
        return asset is null ? null : ParseConfiguration(asset.Bytes);
    }

    internal static Dictionary<string, object>? ParseConfiguration(byte[] bytes)
    {
        try
        {
            // A list that parses but has another root, such as an array, gives an empty map
            // without a log entry; a parse failure gives the same result and logs an error.
            if (PropertyListParser.Parse(bytes) is not NSDictionary root) return new Dictionary<string, object>();
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in root) map[key] = value;
            return map;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("QVSDK :: the local configuration is not a property list: " + e.Message);
            return new Dictionary<string, object>();
        }
    }

    /// <summary>
    /// Turns a property-list value into the text that callers compare. Booleans become "True" or
    /// "False", so a comparison with "TRUE" matches them only after upper-casing. Other values are
    /// converted with the invariant culture, and a null result becomes an empty string.
    /// </summary>
    private static string AsText(object value) => value switch
    {
        NSString s => s.Content,
        NSNumber n when n.isBoolean() => n.ToBool() ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private void OnCoreInitialization()
    {
        if (IsDestroyed) return;
        Log.Info("QVSDK :: OnCoreInitialization");
        // Removes an earlier subscription before taking the current service, so that a repeated
        // core initialization does not make one consent change run CheckProviders twice.
        UnsubscribeConsent();
        consentService = Consent;
        if (consentService is not null) consentService.ConsentStatusChanged += OnConsentChanged;
        if (RemoteConfig is { } remote)
        {
            // Fetching needs an initialized service. If it is not ready yet, the fetch is put off
            // until its success event, and OnRemoteConfigInitialized then unsubscribes before it
            // fetches.
            if (remote.IsRemoteConfigInitialized)
            {
                Log.Info("QVSDK :: OnCoreInitialization :: IsRemoteConfigInitialized");
                remote.FetchRemoteConfig();
            }
            else
            {
                remoteWatched = remote;
                remote.FirebaseRemoteConfigInitializedSuccessful += OnRemoteConfigInitialized;
            }
        }
        if (CoreFacade.GetService<IFirebaseCrashlyticsService>() is { } crashes)
        {
            crashes.SetCustomKey("QVSDK Version", QVSDKVersion.Version);
            foreach (var (name, version) in QVCoreModules.Modules) crashes.SetCustomKey(name, version);
        }
        CheckProviders();
        PrepareTesterPanel();
    }

    private void OnRemoteConfigInitialized()
    {
        Log.Info("QVSDK :: OnFirebaseRemoteConfigInitializedSuccessfulEvent");
        Log.Info("QVSDK :: FetchRemoteConfig");
        if (remoteWatched is { } remote)
        {
            remote.FirebaseRemoteConfigInitializedSuccessful -= OnRemoteConfigInitialized;
            remoteWatched = null;
            remote.FetchRemoteConfig();
        }
    }

    private void OnConsentChanged(ConsentType type, ConsentStatus status) => CheckProviders();

    private void UnsubscribeConsent()
    {
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentChanged;
        consentService = null;
    }

    /// <summary>
    /// Without a consent service the answer is Unknown, which counts as undecided, so attribution
    /// and ads stay off until the service exists and the user has chosen.
    /// </summary>
    private static ConsentStatus StatusOf(ConsentType type) => Consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    /// <summary>
    /// Starts what consent now allows: attribution (told whether analytics was granted) and the ad start once
    /// analytics consent is decided either way, the banner mechanism, and the social SDK.
    /// </summary>
    private void CheckProviders()
    {
        if (IsDestroyed) return;
        var analytics = StatusOf(ConsentType.Analytics);
        // Denied counts as decided too: a refusal does not hold back attribution or ads, it
        // changes what they are told.
        bool decided = analytics is ConsentStatus.Granted or ConsentStatus.Denied;
        if (decided && appsFlyer is null && configuration is not null
            && configuration.ContainsKey("AppsFlyer_appId") && configuration.ContainsKey("AppsFlyer_devKey"))
        {
            appsFlyer = Child<AppsFlyerProvider>("AppsFlyerProvider");
            // The relay and the consent value are set before Initialize, so the provider starts
            // with both in place. If either configuration key is missing, appsFlyer stays null and
            // AdWait has no conversion data to wait for.
            appsFlyer.ReceivedConversionData += RelayConversionData;
            appsFlyer.hasGdprConsent = analytics == ConsentStatus.Granted;
            appsFlyer.Initialize(GetLocalParameter("AppsFlyer_appId"), GetLocalParameter("AppsFlyer_devKey"));
        }
        // The lookup by object name is what keeps this step from adding a second banner on later
        // passes. It does not depend on consent.
        if (SceneObject.Find("BannerMechanism") is null)
        {
            var banner = Child<BannerMechanism>("BannerMechanism");
            banner.BannerShown += RaiseBannerDisplay;
        }
        if (!adsInitialized && decided)
        {
            // Holds back the ad start only if the setting is exactly "TRUE" and a remote service
            // exists that has not loaded. With no service, or with values already loaded, the wait
            // starts at once.
            if (GetLocalParameter("initialize_after_remote_config") == "TRUE" && RemoteConfig is { IsRemoteConfigLoaded: false } remote)
            {
                if (adsFetchWatched is null)
                {
                    // Set on the first pass so that later consent changes do not add the same
                    // handlers again while the fetch is running.
                    adsFetchWatched = remote;
                    remote.RemoteConfigLoadingSucceeded += OnFetchEndedForAds;
                    remote.RemoteConfigLoadingFailed += OnFetchFailedForAds;
                }
            }
            else StartRoutine(AdWait(), "AdWait");
        }
        StartSocialSdk();
        analyticsTracker?.TrackNoTablet();
    }

    private void OnFetchEndedForAds(IReadOnlyDictionary<string, string> values) => OnFetchFailedForAds();

    // either end of the fetch starts the ads
    private void OnFetchFailedForAds()
    {
        // Detached first, so a later fetch does not come back here. A failed fetch also starts the
        // ads, which then run on local parameters instead of waiting for good.
        UnwatchAdsFetch();
        if (!adsInitialized && !IsDestroyed) StartRoutine(AdWait(), "AdWait");
    }

    private void UnwatchAdsFetch()
    {
        if (adsFetchWatched is not { } remote) return;
        remote.RemoteConfigLoadingSucceeded -= OnFetchEndedForAds;
        remote.RemoteConfigLoadingFailed -= OnFetchFailedForAds;
    }

    private void StartSocialSdk()
    {
        if (!isFbInitStarted && !SocialSdkStandin.IsInitialized && configuration?.ContainsKey("Facebook_appId") == true)
        {
            // Set before Init because the callback runs CheckProviders, which comes back to this
            // method; the flag stops a second Init, and that pass goes on to the options below.
            isFbInitStarted = true;
            SocialSdkStandin.Init(GetLocalParameter("Facebook_appId"), () =>
            {
                FbInitComplete?.Invoke();
                CheckProviders();
            });
        }
        // The options need an initialized SDK, so an earlier pass ends here. The processing
        // options are set once, while the tracking switch is set again on each pass to follow the
        // current status. An Unknown status leaves it untouched.
        if (!SocialSdkStandin.IsInitialized) return;
        if (!isFbCcpaSet && StatusOf(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
        {
            isFbCcpaSet = true;
            SocialSdkStandin.SetDataProcessingOptions(Array.Empty<string>());
        }
        switch (StatusOf(ConsentType.AdvertisingIdentifier))
        {
            case ConsentStatus.Granted: SocialSdkStandin.SetAdvertiserTrackingEnabled(true); break;
            case ConsentStatus.Denied: SocialSdkStandin.SetAdvertiserTrackingEnabled(false); break;
        }
    }

    /// <summary>Seconds the first launch waits for a deep link: "deeplink_wait_time", else "deepling_wait_time", else 6.</summary>
    internal float DeeplinkWaitSeconds()
    {
        // The second key is read only when the first is absent. A first key with bad text goes
        // straight to the default: "2.5" gives 2.5 and "0" gives no wait, while "-1", "abc" and
        // "NaN" give 6.
        string text = configuration?.ContainsKey("deeplink_wait_time") == true ? GetLocalParameter("deeplink_wait_time") : GetLocalParameter("deepling_wait_time");
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0f ? s : DefaultDeeplinkWaitSeconds;
    }

    private IEnumerator AdWait()
    {
        if (adsInitialized) yield break;
        // Claimed before the first yield, so a routine started by another consent change or by the
        // end of the fetch stops at the check above.
        adsInitialized = true;
        yield return Wait.EndOfFrame;
        bool waitForDeeplink = GetLocalParameter("wait_for_deeplink") == "TRUE";
        // Two separate waits: the timed one applies to the first session only, the one for
        // conversion data to any session with the setting on. If attribution exists and has no
        // data after the delay, StartAds becomes its handler and this routine ends; otherwise the
        // ads start now.
        if (isFirstSession && waitForDeeplink) yield return Wait.RealSeconds(DeeplinkWaitSeconds());
        if (waitForDeeplink && appsFlyer is { HasConversionData: false } attribution)
        {
            attribution.ReceivedConversionData += StartAds;
            yield break;
        }
        StartAds();
    }

    private void StartAds()
    {
        // Reached either from AdWait or from the conversion event, so it detaches itself first;
        // removing a handler that was not added does nothing. adStartRan then keeps the rest to a
        // single run.
        if (appsFlyer is not null) appsFlyer.ReceivedConversionData -= StartAds;
        if (adStartRan || IsDestroyed) return;
        if (Consent is null || initializationComplete) return;
        adStartRan = true;
        initializationComplete = true;
        // Raised before the adapter is created, so adsProvider is still null for its handlers.
        InitializationStartEvent?.Invoke();
        bool manualCaching = IsManualInterstitialCaching();
        var adapter = Child<IronSourceProvider>(mediationProvider.Name);
        // WireEvents reads adsProvider, so the field must be set before that call. Consent, event
        // handlers and the mechanisms' references are all in place before Initialize, so nothing
        // the adapter reports while starting is missed.
        adsProvider = adapter;
        adapter.SetConsent(StatusOf(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        WireEvents();
        if (BannerMechanism.Instance is { } banner) banner.AdsProvider = adapter;
        interstitialMechanism!.AdsProvider = adapter;
        rewardedMechanism!.AdsProvider = adapter;
        // The argument is the opposite of the setting: "true" in the configuration passes false,
        // and a missing key passes true.
        adapter.Initialize(!manualCaching);
    }

    /// <summary>Whether interstitials are loaded only when the game asks ("manual_interstitial_caching", any case).</summary>
    public static bool IsManualInterstitialCaching() => GetLocalParameter("manual_interstitial_caching").ToUpperInvariant() == "TRUE";

    /// <summary>
    /// Must run only once, because these anonymous handlers cannot be removed and a second run
    /// would double each event and each tracking call. The static events are read when they are
    /// raised, so a game that subscribes later is still served.
    /// </summary>
    private void WireEvents()
    {
        var i = interstitialMechanism!;
        var r = rewardedMechanism!;
        i.InterstitialCloseEvent += () => InterstitialCloseEvent?.Invoke();
        i.InterstitialDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AnalyticsTracker.AdType.interstitial, placement);
            InterstitialDisplayEvent?.Invoke();
        };
        i.InterstitialClickEvent += () => InterstitialClickEvent?.Invoke();
        i.InterstitialFailEvent += () => InterstitialFailEvent?.Invoke();
        r.VideoCachedSuccessfulEvent += () => analyticsTracker?.TrackFill(AnalyticsTracker.AdType.rewarded);
        r.VideoCanceledEvent += () =>
        {
            VideoCancelEvent?.Invoke();
            analyticsTracker?.TrackFill(AnalyticsTracker.AdType.rewarded);
        };
        r.VideoClickEvent += () => VideoClickEvent?.Invoke();
        r.VideoSuccessEvent += () => VideoSuccessEvent?.Invoke();
        r.VideoFailEvent += placement =>
        {
            analyticsTracker?.TrackAdFail(AnalyticsTracker.AdType.rewarded, placement);
            VideoFailEvent?.Invoke();
        };
        r.VideoDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AnalyticsTracker.AdType.rewarded, placement);
            VideoDisplayEvent?.Invoke();
        };
        adsProvider!.BannerShowEvent += () =>
        {
            analyticsTracker?.TrackDisplay(AnalyticsTracker.AdType.banner, "");
            BannerDisplayEvent?.Invoke();
        };
    }

    private void RaiseBannerDisplay() => BannerDisplayEvent?.Invoke();

    private void RelayConversionData()
    {
        // Subscribers get a new dictionary, so adding or removing entries does not alter the
        // provider's own data. Nothing is raised while there is no data.
        if (appsFlyer?.ConversionData is { } data) ReceivedConversionData?.Invoke(new Dictionary<string, object?>(data));
    }

    /// <summary>
    /// The tester overlay, after a successful fetch that switches it on; only in a development run, so a remote value
    /// alone never puts it in front of players.
    /// </summary>
    private void PrepareTesterPanel()
    {
        // testerWatched guards against subscribing twice. Success and failure both clear it, so
        // one subscription covers one fetch, and a later core initialization may subscribe again.
        if (RemoteConfig is not { } remote || testerWatched is not null) return;
        testerWatched = remote;
        remote.RemoteConfigLoadingSucceeded += OnTesterFetchSucceeded;
        remote.RemoteConfigLoadingFailed += UnwatchTester;
    }

    private void OnTesterFetchSucceeded(IReadOnlyDictionary<string, string> values)
    {
        UnwatchTester();
        // The parameter is read after the fetch, so a remote value wins over the local one. The
        // search below this object prevents a second panel.
        if (GetParameter("TESTER_GUI_ON") == "TRUE" && PlatformApplication.DevelopmentMode && !IsDestroyed && Transform.Find("TesterGUI") is null)
            Child<TesterGUI>("TesterGUI");
    }

    private void UnwatchTester()
    {
        if (testerWatched is not { } remote) return;
        remote.RemoteConfigLoadingSucceeded -= OnTesterFetchSucceeded;
        remote.RemoteConfigLoadingFailed -= UnwatchTester;
        testerWatched = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only a change from paused to running counts. A first call with false raises nothing;
        // true followed by false raises the event once.
        if (isPaused && !paused) BackFromBackgroundEvent?.Invoke();
        isPaused = paused;
    }

    protected override void OnDestroy()
    {
        // Set first, so that Live gives null and nothing can restart the layer during the
        // clean-up. The core and the services can outlive this object, and a handler left on them
        // would keep it referenced and call into it.
        wasDestroyed = true;
        UnsubscribeConsent();
        UnwatchTester();
        CoreFacade.InitializationSucceeded -= OnCoreInitialization;
        CoreFacade.WillDeinitialize -= UnsubscribeConsent;
        if (remoteWatched is { } remote) remote.FirebaseRemoteConfigInitializedSuccessful -= OnRemoteConfigInitialized;
        UnwatchAdsFetch();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- parameters ----

    public static string GetAppId() => GetLocalParameter("appId");

    /// <summary>
    /// A missing key, a missing configuration and a layer that is not running give the same empty
    /// string, so callers cannot tell them apart.
    /// </summary>
    public static string GetLocalParameter(string key) =>
        Live?.configuration is { } c && c.TryGetValue(key, out var v) ? AsText(v) : "";

    /// <summary>
    /// Gives a value only once the remote configuration has loaded; before that the answer is empty
    /// and GetParameter uses the local value.
    /// </summary>
    public static string GetRemoteParameter(string key) =>
        Live is not null && RemoteConfig is { IsRemoteConfigLoaded: true } remote && remote.RemoteConfig.TryGetValue(key, out var v) && v is not null ? v : "";

    /// <summary>
    /// An empty remote value counts as absent: remote "" with local "5" gives "5", and remote "7"
    /// with local "5" gives "7".
    /// </summary>
    public static string GetParameter(string key) => GetRemoteParameter(key) is { Length: > 0 } remote ? remote : GetLocalParameter(key);

    public static string GetDeviceRegion() => Live?.deviceRegionMechanism?.GetDeviceLocalization() ?? "";

    // ---- ads ----

    private static void WarnConsent()
    {
        // Only logs; the caller goes on with the ad whatever the status. One Unknown status of the
        // two is enough for the warning, and without a consent service there is none.
        if (Consent is { } consent && (consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Unknown ||
                                       consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Unknown))
            Log.Warning(UndefinedConsentMessage);
    }

    public static void ShowInterstitial(string placement)
    {
        if (Live is not { interstitialMechanism: { } mechanism }) return;
        WarnConsent();
        // Readiness decides only whether the banner is told about a full-screen ad, and it is told
        // before the ad is shown. The show call is made in either case, so the mechanism also
        // receives requests when nothing is ready.
        if (mechanism.IsInterstitialReady(placement)) BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowInterstitial(placement);
    }

    public static bool IsInterstitialReady(string placement) => Live?.interstitialMechanism?.IsInterstitialReady(placement) ?? false;

    public static void StartCachingInterstitial() => Live?.adsProvider?.StartCachingInterstitial();

    public static void ShowRewarded(string placement)
    {
        if (Live is not { rewardedMechanism: { } mechanism }) return;
        WarnConsent();
        // The same order as for interstitials. The readiness check passes true for withCP, which
        // callers of IsRewardedReady choose for themselves.
        if (mechanism.IsRewardedReady(placement, true)) BannerMechanism.Instance?.FullscreenAdShowed();
        mechanism.ShowRewarded(placement);
    }

    public static bool IsRewardedReady(string placement, bool withCP) => Live?.rewardedMechanism?.IsRewardedReady(placement, withCP) ?? false;

    public static bool IsRewardedShowed() => Live?.adsProvider?.IsVideoShowed() ?? false;

    public static void TrackNoRewardedVideo(string placement) => Live?.analyticsTracker?.TrackAdFail(AnalyticsTracker.AdType.rewarded, placement);

    public static void ShowBanner()
    {
        if (Live is null) return;
        WarnConsent();
        BannerMechanism.Instance?.ShowBanner();
    }

    public static void HideBanner()
    {
        if (Live is not null) BannerMechanism.Instance?.HideBanner(true);
    }

    // ---- consent ----

    /// <summary>Asks for the privacy policy and analytics together; completes when the view closes.</summary>
    public static async Task ShowConsent()
    {
        if (Live is null || Consent is not { } consent) return;
        // The two types are combined into one request. A failure of the request reaches the caller
        // through the returned task, whereas SetReviewMode only logs it.
        await consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
    }

    /// <summary>In review mode, asks once for the advertising-identifier consent unless switched off or already denied.</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        if (Live is not { } sdk || !reviewMode || sdk.reviewPopupShowed) return;
        // This exit comes before the flag is set, so a later call can still ask once the parameter
        // is no longer "FALSE". The exits below come after it and use up the one attempt.
        if (GetParameter("QVSDK_SHOW_IDFA_POPUP").ToUpperInvariant() == "FALSE") return;
        sdk.reviewPopupShowed = true;
        if (Consent is not { } consent || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
        // The request is not awaited. Its continuation runs on the default scheduler, outside the
        // game's main thread, so it should do no scene work.
        consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier).ContinueWith(t =>
        {
            if (t.IsFaulted) EngineLog.Info("Error while showing popup");
        }, TaskScheduler.Default);
    }

    /// <summary>Opens the device's Wi-Fi settings.</summary>
    public static void ShowWifiSettings()
    {
        if (Live is null) return;
        try
        {
            // Both Java wrappers are released when the block ends, also after an exception. A
            // failure on the Java side becomes a warning, while other exceptions reach the caller.
            using var activity = AndroidBridge.CurrentActivity;
            using var intent = new AndroidJavaObject("android.content.Intent", "android.settings.WIFI_SETTINGS");
            activity.Call("startActivity", intent);
        }
        catch (AndroidJavaException e) { Log.Warning("QVSDK :: the Wi-Fi settings could not be opened: " + e.Message); }
    }
}
