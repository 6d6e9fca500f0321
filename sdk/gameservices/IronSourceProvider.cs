/*
 * Drives the mediation SDK and keeps the state its callbacks need. Initialize sends segment,
 * listener and consent and then starts the network; until InitializationCompleted sets the ready
 * flag, interstitial and video calls do nothing and a wanted banner polls. Each format then runs
 * its own cycle: an interstitial loads, shows and loads again after closing, a video settles its
 * reward after closing, and a banner is loaded once and then shown or hidden. ImpressionDataReady
 * stands apart and only reports revenue.
 */
using System.Globalization;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.Storage;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Core.Logging;
using Sdk.Core.Threading;
using CoreFacade = Sdk.Core.Core;

namespace Sdk.GameServices;

/// <summary>
/// The ad-mediation adapter: starts the mediation network with consent and segment data, loads and shows
/// interstitials, rewarded videos and the banner, retries failed loads, decides the reward after a video closes,
/// and hands every paid impression to the impression tracker, analytics and the attribution service's revenue
/// report. The network's answers arrive as <see cref="IMediationListener"/> callbacks.
/// </summary>
public sealed class IronSourceProvider : Component, IAdsProvider, IMediationListener
{
    /// <summary>
    /// Seconds for which an unanswered interstitial or banner request blocks a new one; after that
    /// the request counts as lost.
    /// </summary>
    public const float ResetAdsCacheTime = 5.0f;
    public const string AdMediationName = "IronSource";
    public const string CustomSegmentNamePrefix = "ironsource_custom_segment_name_";
    public const string CustomSegmentValuePrefix = "ironsource_custom_segment_value_";
    public const string AppKeyKey = "IronSource_id";
    /// <summary>
    /// Stored count of videos started; a failed show takes its one back.
    /// </summary>
    public const string ShowedVideoKey = "qvsdk_showed_video";
    public const string CanceledVideoKey = "qvsdk_canceled_video";
    public const string SegmentName = "qvsdk";

    /// <summary>The version of the mediation plugin, reported to attribution.</summary>
    public const string PluginVersion = "7.3.1";

    /// <summary>
    /// For the banner, bannerShowed means wanted, isBannerCaching a request under way,
    /// isBannerCached loaded, and isBannerVisible on display. Wanted and loaded are separate
    /// because a hide can come while the load is still running.
    /// </summary>
    public bool wasRewarded, isVideoShowed, isBannerVisible, isBannerCached, bannerShowed, isBannerCaching;
    /// <summary>
    /// isAdShow spans from the show request to its close or failure; whileCachingInterstitial spans
    /// a load request until its answer.
    /// </summary>
    public bool interstitialCaching, consent, isAdShow, whileCachingInterstitial, ironSourceInitialized;
    /// <summary>
    /// The two times are real seconds since start-up; the attempt count is the number of load
    /// failures in a row.
    /// </summary>
    public float lastInterstitialCacheTime, lastBannerCacheTime, retryInterstitialAttempt;
    /// <summary>
    /// The open and fail callbacks name no placement, so the events take it from here.
    /// </summary>
    public string lastInterstitialPlacement = "", lastRewardedPlacement = "";
    public AdImpressionTracker? impressionTracker;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    private static string AppKey => QVSDK.GetLocalParameter(AppKeyKey);

    private static float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// Only warns; the caller goes on whatever the consent status is. No consent service means no
    /// warning.
    /// </summary>
    private static void WarnConsent()
    {
        if (CoreFacade.GetService<IConsentService>() is { } service && service.GetConsentStatus(ConsentType.AdvertisingIdentifier) != ConsentStatus.Granted)
            Log.Warning("Advertising identifier consent not granted!");
    }

    // ---- start-up ----

    public void Initialize(bool autoInterstitialCaching)
    {
        WarnConsent();
        Log.Info("START Init IronSource");
        interstitialCaching = autoInterstitialCaching;
        CallAdQuality("initialize", AndroidBridge.CurrentActivity, AppKey);
        var trackerObject = new SceneObject("AdImpressionTracker");
        // As a child of this object, the tracker belongs to the adapter in the scene.
        trackerObject.Transform.SetParent(Transform, false);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();
        SendSegment();
        MediationStandin.SetClientSideCallbacks(true);
        // Set before Init so that the completion callback finds a listener.
        MediationStandin.SetListener(this);
        isBannerVisible = bannerShowed = isBannerCaching = false;
        // Consent is passed on only here, before Init, so SetConsent has to be called before
        // Initialize to count.
        ApplyConsent();
        // the network gets no user id: the attribution service's id of the install stays with that service
        if (QVSDK.GetParameter("IS_TEST_SUITE_ON").ToUpperInvariant() == "TRUE") MediationStandin.SetMetaData("is_test_suite", "enable");
        MediationStandin.TrackNetworkState(true);
        // Returns before the network is usable; InitializationCompleted opens the gate that the
        // other methods check.
        MediationStandin.Init(AppKey);
        Log.Info("END Init IronSource");
    }

    public void InitializationCompleted()
    {
        Log.Info("IronSourceProvider :: CompleteIronSourceInitialization");
        ironSourceInitialized = true;
        // Only with automatic caching; otherwise the first load comes from
        // StartCachingInterstitial or a readiness check.
        if (interstitialCaching) Later.AtEndOfFrame(this, LoadInterstitial);
    }

    /// <summary>
    /// Stops the SDK from calling a destroyed component.
    /// </summary>
    protected override void OnDestroy() => MediationStandin.SetListener(null);

    protected override void OnApplicationPause(bool paused) => MediationStandin.SetPaused(paused);

    public void SetConsent(bool hasConsent) => consent = hasConsent;

    private void ApplyConsent()
    {
        if (consent)
        {
            // A missing or failing Java class is only logged, so the consent calls below still
            // run.
            try
            {
                using var settings = new AndroidJavaClass(MediationStandin.AudienceSettingsClass);
                settings.CallStatic("setDataProcessingOptions", Array.Empty<string>(), 0, 0);
            }
            catch (AndroidJavaException e) { Log.Warning("IronSourceProvider :: data processing options: " + e.Message); }
        }
        CallAdQuality("setUserConsent", consent);
        MediationStandin.SetConsent(consent);
        // The flag is the reverse of consent: consent true sends "false".
        MediationStandin.SetMetaData("do_not_sell", consent ? "false" : "true");
    }

    private static void CallAdQuality(string method, params object?[] args)
    {
        // Ad quality is an extra beside the ads, so a Java failure is logged and start-up or
        // consent handling continues.
        try
        {
            using var adQuality = new AndroidJavaClass(MediationStandin.AdQualityClass);
            using var instance = adQuality.CallStatic<AndroidJavaObject>("getInstance");
            instance.Call(method, args);
        }
        catch (AndroidJavaException e) { Log.Warning("IronSourceProvider :: ad quality " + method + ": " + e.Message); }
    }

    /// <summary>The segment's custom parameters, in order; a repeated name keeps its first value.</summary>
    internal static Dictionary<string, string> SegmentParameters()
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var suffix in new[] { "1", "2", "3" })
        {
            // A pair counts only when both halves are set; a name without a value is dropped, and
            // the next suffix is still read.
            string name = QVSDK.GetParameter(CustomSegmentNamePrefix + suffix), value = QVSDK.GetParameter(CustomSegmentValuePrefix + suffix);
            if (name.Length > 0 && value.Length > 0) parameters.TryAdd(name, value);
        }
        // Added after the remote pairs, so a remote parameter with the same name wins.
        parameters.TryAdd("RAMMemory", SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture));
        // Written by AppsFlyerProvider when conversion data arrives. The segment is sent at
        // start-up, so a source found later takes part only the next time Initialize runs.
        if (StoredSettings.HasKey(AppsFlyerProvider.AdSourceKey))
        {
            var source = StoredSettings.GetString(AppsFlyerProvider.AdSourceKey, "");
            // Removes separators: "some-ad_net 1" becomes "someadnet1".
            parameters.TryAdd("AdSource", source.Replace("-", "").Replace("_", "").Replace(" ", ""));
        }
        return parameters;
    }

    private static void SendSegment() => MediationStandin.SetSegment(SegmentName, SegmentParameters());

    public void SegmentReceived(string segmentName) => Log.InfoFormat("IronSourceProvider :: onSegmentReceivedEvent :: {0}", segmentName);

    // ---- interstitials ----

    public void StartCachingInterstitial()
    {
        WarnConsent();
        if (!MediationStandin.IsInterstitialReady()) LoadInterstitial();
    }

    public bool IsInterstitialReady(string placement)
    {
        if (!ironSourceInitialized) return false;
        WarnConsent();
        // A loaded ad with a capped placement answers false but starts no load, since the ad can
        // still serve another placement.
        if (MediationStandin.IsInterstitialReady()) return !MediationStandin.IsPlacementCapped(placement);
        LoadInterstitial();
        return false;
    }

    public void ShowAdWithLocation(string placement)
    {
        // A second show while one is under way is ignored, without an event.
        if (!ironSourceInitialized || isAdShow) return;
        WarnConsent();
        if (!MediationStandin.IsPlacementCapped(placement) && MediationStandin.IsInterstitialReady())
        {
            lastInterstitialPlacement = placement;
            // Set before the show call, because the close and failure callbacks ignore anything
            // that arrives while it is false.
            isAdShow = true;
            MediationStandin.ShowInterstitial(placement);
        }
        else LoadInterstitial();
    }

    private void LoadInterstitial()
    {
        if (!ironSourceInitialized) return;
        // A request at second 100 blocks one at 103, but one at 105 goes out even if no answer
        // came. An answer clears the flag, so the next load need not wait.
        if (whileCachingInterstitial && Now - lastInterstitialCacheTime < ResetAdsCacheTime) return;
        Log.Info("IronSourceProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        whileCachingInterstitial = true;
        lastInterstitialCacheTime = Now;
        MediationStandin.LoadInterstitial();
    }

    /// <summary>Seconds before the next interstitial load after this many failures in a row.</summary>
    public static float RetryDelay(float failures) => MathF.Pow(2f, failures / 2f);

    public void InterstitialReady()
    {
        // A success ends the run of failures, so the next failure starts again from the shortest
        // delay.
        retryInterstitialAttempt = 0;
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    public void InterstitialLoadFailed(string error)
    {
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
        // Raised before the delay is computed, so the first failure already counts as one.
        retryInterstitialAttempt++;
        // Waits 2^(n/2) seconds: about 1.4 after the first failure, 2 after the second, 4 after
        // the fourth. LoadInterstitial still drops the retry if another request is under way.
        Later.AfterRealSeconds(this, RetryDelay(retryInterstitialAttempt), LoadInterstitial, "RetryInterstitial");
    }

    public void InterstitialOpened() => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    public void InterstitialShowSucceeded() => Log.Info("IronSourceProvider :: OnInterstitialAdShowSucceeded");

    public void InterstitialClicked()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClicked");
        InterstitialClickedEvent?.Invoke();
    }

    public void InterstitialClosed()
    {
        Log.Info("IronSourceProvider :: OnInterstitialAdClosed");
        // Ignores a close with no show under way, such as a repeated callback, so listeners hear
        // of each show's end once.
        if (!isAdShow) return;
        // Cleared before the event, so a handler may start the next show.
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        LoadInterstitial();
    }

    public void InterstitialShowFailed(string error)
    {
        // The same guard as on close: whichever of the two comes first ends the show.
        if (!isAdShow) return;
        isAdShow = false;
        AdFailEvent?.Invoke();
        LoadInterstitial();
    }

    public bool IsAdShowed() => isAdShow;

    // ---- rewarded videos ----

    public bool IsVideoAvailable(string placement)
    {
        // No load is started here, unlike for interstitials; the network announces videos itself
        // through RewardedAvailabilityChanged.
        if (!ironSourceInitialized) return false;
        WarnConsent();
        return MediationStandin.IsRewardedVideoAvailable() && !MediationStandin.IsPlacementCapped(placement);
    }

    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        if (!ironSourceInitialized) return;
        WarnConsent();
        Log.Info("IronSourceProvider :: ShowVideoForCoin :: " + placement);
        // Stored before the check, because the failure event below reports it as well.
        lastRewardedPlacement = placement;
        if (IsVideoAvailable(placement))
        {
            isVideoShowed = true;
            OnGetVideoRequestEvent();
            // Cleared before each show, so the reward of an earlier video cannot pay for this one.
            wasRewarded = false;
            AddToCounter(ShowedVideoKey, 1);
            MediationStandin.ShowRewardedVideo(placement);
            Log.Info("IronSourceProvider :: showRewardedVideo OK");
        }
        else
        {
            Log.Info("IronSourceProvider :: showRewardedVideo FAIL");
            // Put off to the end of the frame so that the caller hears of the failure after
            // ShowVideo has returned.
            Later.AtEndOfFrame(this, () => VideoFailEvent?.Invoke(lastRewardedPlacement));
        }
    }

    /// <summary>
    /// A key that was never stored counts as zero; a negative delta takes a count back.
    /// </summary>
    private static void AddToCounter(string key, int delta) => StoredSettings.SetInt(key, StoredSettings.GetInt(key, 0) + delta);

    public void RewardedOpened()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdOpenedEvent");
        OnVideoDisplayEvent();
    }

    public void RewardedRewarded(string placement)
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdRewardedEvent :: " + placement);
        // Only noted here; the success event waits for RewardedClosed, so the game resumes before
        // it pays out.
        wasRewarded = true;
    }

    public void RewardedClosed()
    {
        Log.Info("IronSourceProvider :: RewardedVideoAdClosedEvent");
        // The player is free at once, but the outcome is read a second later: a reward told 0.4
        // seconds after the close still gives success and no cancelled count.
        isVideoShowed = false;
        // the reward may be told a moment after the close
        Later.AfterRealSeconds(this, 1f, () =>
        {
            if (wasRewarded) VideoSuccessEvent?.Invoke();
            else
            {
                AddToCounter(CanceledVideoKey, 1);
                VideoCanceledEvent?.Invoke();
            }
        });
    }

    public void RewardedAvailabilityChanged(bool available)
    {
        Log.Info("IronSourceProvider :: VideoAvailabilityChangedEvent :: " + available);
        if (available) OnVideoCachedSuccessfulEvent();
        else OnVideoCachedFailEvent();
    }

    public void RewardedStarted() => Log.Info("IronSourceProvider :: VideoStartEvent");

    public void RewardedEnded() => Log.Info("IronSourceProvider :: VideoEndEvent");

    public void RewardedShowFailed(string error)
    {
        Log.Info("IronSourceProvider :: VideoFailEvent");
        isVideoShowed = false;
        Later.AtEndOfFrame(this, () => VideoFailEvent?.Invoke(lastRewardedPlacement));
        // Undoes the count ShowVideo added, so the counter keeps only videos that were not
        // refused.
        AddToCounter(ShowedVideoKey, -1);
    }

    public void RewardedClicked(string placement) => OnVideoClickEvent();

    public void OnGetVideoRequestEvent() => GetVideoRequestEvent?.Invoke();
    public void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    public void OnVideoCachedFailEvent() => VideoCachedFailEvent?.Invoke();
    public void OnVideoClickEvent() => VideoClickEvent?.Invoke();
    public void OnVideoDisplayEvent() => VideoDisplayEvent?.Invoke(lastRewardedPlacement);

    // ---- banner ----

    public bool IsBannerShowed() => isBannerVisible && isBannerCached;

    public void ShowBanner()
    {
        WarnConsent();
        // A request younger than five seconds is left to finish; BannerLoaded displays its result.
        if (isBannerCaching && Now - lastBannerCacheTime < ResetAdsCacheTime) return;
        isBannerCaching = false;
        bannerShowed = true;
        // A banner that was loaded before is shown again without a new request.
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            MediationStandin.DisplayBanner();
        }
        else LoadBanner();
    }

    private void LoadBanner()
    {
        if (!ironSourceInitialized)
        {
            // Polls each second until the network is up. The two flags let only one of several
            // waiting calls send a request; the others end.
            Later.AfterRealSeconds(this, 1f, () => { if (!isBannerCached && !isBannerCaching) LoadBanner(); });
            return;
        }
        isBannerCaching = true;
        isBannerCached = false;
        lastBannerCacheTime = Now;
        MediationStandin.LoadBanner();
    }

    public void BannerLoaded()
    {
        BannerShowEvent?.Invoke();
        isBannerVisible = isBannerCached = true;
        isBannerCaching = false;
        // A banner hidden while it was loading is kept loaded but out of sight, so the next
        // ShowBanner can display it at once.
        if (bannerShowed) BannerShowEvent?.Invoke();
        else
        {
            isBannerVisible = false;
            MediationStandin.HideBanner();
        }
    }

    public void BannerLoadFailed(string error)
    {
        // Drops the failed banner before the flags are cleared, so the retry starts from nothing.
        MediationStandin.DestroyBanner();
        isBannerVisible = isBannerCached = isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        // Tries again only while the banner is still wanted; a hide during the load ends the
        // cycle.
        if (bannerShowed) Later.AtEndOfFrame(this, LoadBanner);
    }

    public void HideBanner()
    {
        WarnConsent();
        // A load cannot be hidden yet, so the wish is withdrawn and BannerLoaded hides the result.
        if (isBannerCaching) bannerShowed = false;
        // With nothing loaded there is nothing to hide, and no hide event is raised.
        if (!isBannerCached || !ironSourceInitialized) return;
        isBannerVisible = false;
        MediationStandin.HideBanner();
        Later.AtEndOfFrame(this, () =>
        {
            Log.Info("IronSourceProvider OnBannerHide");
            BannerHideEvent?.Invoke();
        });
    }

    public void BannerClicked() => ClickOnBannerEvent?.Invoke(AdMediationName);

    // ---- impressions ----

    public void ImpressionDataReady(IReadOnlyDictionary<string, object?> impression)
    {
        // An impression without revenue is dropped whole: no tracker, analytics or attribution
        // report.
        if (!impression.TryGetValue("revenue", out var r) || r is null) return;
        // Accepts a number or its text with a decimal point, whatever the device's language; text
        // that is no number throws.
        double revenue = Convert.ToDouble(r, CultureInfo.InvariantCulture);
        // Only the exact upper-case "TRUE" switches the tracker off, and the two reports below go
        // out regardless.
        if (QVSDK.GetParameter("QVSDK_DISABLE_SENDING_IMPRESSION_DATA_IS") != "TRUE")
        {
            void Track() => impressionTracker?.TrackImpression(impression, AdMediationName, revenue);
            // The callback may arrive on another thread, so the tracker's work is moved to the
            // main one when needed.
            if (ThreadUtility.IsMainThread) Track();
            else ThreadUtility.ExecuteOnMainThread(Track);
        }
        // A missing or null entry becomes an empty string, so the reports have the same keys each
        // time.
        string network = Text(impression, "adNetwork"), format = Text(impression, "adUnit"), unitName = Text(impression, "instanceName");
        CoreFacade.GetService<IFirebaseService>()?.LogEvent("ad_impression", new Dictionary<string, object>
        {
            ["ad_platform"] = "ironSource", ["ad_source"] = network, ["ad_format"] = format, ["ad_unit_name"] = unitName,
            ["currency"] = "USD", ["value"] = revenue,
        });
        Attribution.LogAdRevenue(network, "ironSource", revenue, "USD",
            new Dictionary<string, string> { ["ad_format"] = format, ["ad_unit_name"] = unitName });
    }

    private static string Text(IReadOnlyDictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";
}
