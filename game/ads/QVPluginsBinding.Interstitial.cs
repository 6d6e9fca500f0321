using System.Collections;
using Game.Flow;
using Platform.Core;
using Sdk.GameServices;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Ads;

// Interstitial pacing: free games at the start, an attempt interval and a time interval combined with AND or OR, a
// start delay, store review and an optional waiting board; always with the placement "GAME".
public sealed partial class QVPluginsBinding
{
    public const string INTERSTITIAL_PLACEMENT = "GAME";
    public const string manualInterstitialCachingKey = "manual_interstitial_caching";
    private const string WaitingBoardRoutine = "InterstitialWaitingScreen";

    /// <summary>Armed by the game flow after a run; the next scene start may show an interstitial.</summary>
    public static bool showInterstitialAd;

    public static int interstitialShowCounter;

    /// <summary>Real seconds since start-up before which the time rule blocks.</summary>
    public static float interstitialShowTime;

    public static bool itsFreeOfInterstitials = true, isInterstitialsInited, interstitialShownAtLeastOnce, isInterstitialWaitingScreen, isInitedInterstitial;

    private static bool startTimeIntervalRead;

    private static void ResetInterstitialState()
    {
        showInterstitialAd = false;
        interstitialShowCounter = 0;
        interstitialShowTime = 0f;
        itsFreeOfInterstitials = true;
        isInterstitialsInited = interstitialShownAtLeastOnce = isInterstitialWaitingScreen = isInitedInterstitial = false;
        startTimeIntervalRead = false;
    }

    public int END_AD_FREE_GAMES = 1;
    public int END_AD_INTERVAL = 1;
    public float END_AD_TIME_INTERVAL = 65f;
    public float END_AD_START_TIME_INTERVAL;
    public bool END_AD_DEPENDENCY = true;
    public bool interstitialIntervalDependencyAND = true;
    public bool END_AD_BEFORE_RESULT_PAGE;
    public bool interstitialOnlyBeforeResult;
    [NonSerialized] public bool wasShowedInterstitial;

    /// <summary>Blocks input while the interstitial waiting board shows.</summary>
    public SceneObject? blockInputForInterstitial;

    private static float RealTime => Time.RealtimeSinceStartup;

    /// <summary>The pacing values, read at every readiness evaluation.</summary>
    private void ReadInterstitialValues()
    {
        END_AD_FREE_GAMES = RemoteValue.GetParameter("_GAME_END_AD_FREE_GAMES", END_AD_FREE_GAMES);
        END_AD_INTERVAL = RemoteValue.GetParameter("_GAME_END_AD_INTERVAL", END_AD_INTERVAL);
        END_AD_TIME_INTERVAL = RemoteValue.GetParameter("_GAME_END_AD_TIME_INTERVAL", END_AD_TIME_INTERVAL);
        var dependency = RemoteValue.GetParameter("_GAME_INTERSTITIAL_INTERVAL_DEPENDENCY", "AND");
        if (END_AD_DEPENDENCY) dependency = dependency.ToUpperInvariant();
        interstitialIntervalDependencyAND = dependency == "AND";
        interstitialOnlyBeforeResult = RemoteValue.GetParameter("_GAME_INTERSTITIAL_BEFORE_RESULT", END_AD_BEFORE_RESULT_PAGE);
        if (itsFreeOfInterstitials) itsFreeOfInterstitials = END_AD_FREE_GAMES > 0;
        if (!startTimeIntervalRead)
        {
            startTimeIntervalRead = true;
            END_AD_START_TIME_INTERVAL = RemoteValue.GetParameter("_GAME_END_AD_START_TIME_INTERVAL", END_AD_START_TIME_INTERVAL);
            if (END_AD_START_TIME_INTERVAL >= 0.5f)
            {
                interstitialShowCounter = 0;
                interstitialShowTime = RealTime + END_AD_START_TIME_INTERVAL;
            }
        }
        ReadRewardedFillGate();
    }

    public void ResetInterstitial(bool counter, bool time)
    {
        if (counter) interstitialShowCounter = 0;
        if (time) interstitialShowTime = RealTime + END_AD_TIME_INTERVAL;
    }

    public void ForceInterstitialOnNextShow(bool resetAlsoTime)
    {
        interstitialShowCounter = END_AD_INTERVAL + 1;
        if (resetAlsoTime) interstitialShowTime = 0f;
    }

    public bool CanShowInterstitial()
    {
        bool attempts = interstitialShowCounter >= END_AD_INTERVAL;
        bool time = RealTime >= interstitialShowTime;
        return interstitialIntervalDependencyAND ? attempts && time : attempts || time;
    }

    /// <summary>The pacing decision at a scene start (or before the result page in before-result mode).</summary>
    public bool TryShowInterstitialAd()
    {
        if (disableAllAds || isInReview || !showInterstitialAd) return false;
        showInterstitialAd = false;
        interstitialShowCounter++;
        if (itsFreeOfInterstitials)
        {
            if (interstitialShowCounter <= END_AD_FREE_GAMES) return false;
            itsFreeOfInterstitials = false;
            ForceInterstitialOnNextShow(false);
        }
        return CanShowInterstitial() && ShowInterstitialAd(true);
    }

    public bool TryShowInterstitialAdBeforeResultPage()
    {
        if (!interstitialOnlyBeforeResult) return false;
        showInterstitialAd = true;
        return TryShowInterstitialAd();
    }

    public bool CanShowInterstitialBeforeResult() => interstitialOnlyBeforeResult;

    public static bool IsInterstitialReady() => QVSDK.InitializationComplete && QVSDK.IsInterstitialReady(INTERSTITIAL_PLACEMENT);

    /// <summary>
    /// Asks for an interstitial now. The counter and timer restart at the request (and again at the ad's display,
    /// click and close), so an ad that fails to show still waits out a whole pacing window before the next try.
    /// </summary>
    public bool ShowInterstitialAd(bool showWaitingScreen)
    {
        if (disableAllAds || !IsInitialized || isInReview || DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) ||
            !DebugController.GetDebugValue(DebugValueType.HUD_ENABLED) || !IsInterstitialReady()) return false;
        HideInterstitialWaitingBoard();
        if (showWaitingScreen && !isInterstitialWaitingScreen && IsReachable && RemoteValue.GetParameter("_GAME_INTERSTITIAL_WAITING_SCREEN", false))
            StartRoutine(InterstitialWaitingBoard(), WaitingBoardRoutine);
        wasShowedInterstitial = true;
        ResetInterstitial(true, true);
        QVSDK.ShowInterstitial(INTERSTITIAL_PLACEMENT);
        return true;
    }

    private IEnumerator InterstitialWaitingBoard()
    {
        isInterstitialWaitingScreen = true;
        blockInputForInterstitial?.SetActive(true);
        ShowWaitingBoard();
        yield return Wait.Seconds(5f);
        HideInterstitialWaitingBoard();
    }

    private void HideInterstitialWaitingBoard()
    {
        if (!isInterstitialWaitingScreen) return;
        isInterstitialWaitingScreen = false;
        StopRoutine(WaitingBoardRoutine);
        blockInputForInterstitial?.SetActive(false);
        HideWaitingBoard();
    }

    /// <summary>Starts loading interstitials once per process when the layer's configuration asks for manual caching.</summary>
    public static void ManualInitInterstitials()
    {
        if (isInitedInterstitial || !IsInitialized) return;
        isInitedInterstitial = true;
        if (QVSDK.IsManualInterstitialCaching()) QVSDK.StartCachingInterstitial();
    }

    private void InterstitialShowSuccessful()
    {
        if (!wasShowedInterstitial) return;
        AudioListener.Volume = 0f;
        HideInterstitialWaitingBoard();
        ResetInterstitial(true, true);
    }

    private void InterstitialClick()
    {
        if (!wasShowedInterstitial) return;
        HideInterstitialWaitingBoard();
        ResetInterstitial(true, true);
    }

    private void InterstitialClose()
    {
        if (!wasShowedInterstitial) return;
        AudioListener.Volume = 1f;
        HideInterstitialWaitingBoard();
        wasShowedInterstitial = false;
        ResetInterstitial(true, true);
        if (interstitialShownAtLeastOnce) return;
        interstitialShownAtLeastOnce = true;
        BannerController.Instance?.RefreshBanner();
    }

    private void InterstitialShowFail()
    {
        if (!wasShowedInterstitial) return;
        AudioListener.Volume = 1f;
        HideInterstitialWaitingBoard();
        wasShowedInterstitial = false;
    }
}
