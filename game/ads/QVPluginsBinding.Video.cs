using System.Collections;
using Game.Flow;
using Game.Meta;
using Platform.Core;
using Platform.Device;
using Sdk.GameServices;
using AudioListener = Platform.Audio.AudioListener;

namespace Game.Ads;

// The rewarded-video flow: the request, the pause and waiting board, the polling for a video, and the outcome.
public sealed partial class QVPluginsBinding
{
    /// <summary>A flow fails after this many half-second checks without a video (the fourteenth check, 6.5 s after the request).</summary>
    public const int VideoTimeout = 6;
    private const string CpFillRoutine = "CheckingAlllowCpOnRV";

    /// <summary>Successful result-page videos since the last reset (free-reward pacing).</summary>
    public static int rewardVideoCounter;

    /// <summary>House videos of the publisher's other titles may stand in for missing mediation videos.</summary>
    public static bool allowRvCpFill;

    [NonSerialized] public BonusType bonusType = BonusType.none;
    [NonSerialized] public bool showVideoCorIsRunning;
    [NonSerialized] public BoardManager.Board backFromWaitingScreen = BoardManager.Board.playMenu;

    /// <summary>The first result page of the first attempt offers its video reward for free.</summary>
    public bool firstRVForFree;

    /// <summary>Remote "_GAME_RV_FREE_REWARD_INTERVAL_KEY": a free reward every N result-page videos (0: never).</summary>
    public int RV_FREE_REWARD_INTERVAL;

    public bool RV_REQUIRE_EXTERNAL_FILL_BEFORE_ALLOWING_CP_FILL;

    /// <summary>Starts the rewarded-video flow for a reward kind; dropped while the layer is not started or a flow runs.</summary>
    public static void ShowVideo(BonusType bonus) => Instance?.RequestVideo(bonus);

    /// <summary>Whether a video can be shown now for the reward kind.</summary>
    public static bool IsVideoAvailable(BonusType bonus) => bonus != BonusType.none && IsAnyVideoAdAvaileable(bonus.ToString());

    public static bool IsAnyVideoAdAvaileable(string placement)
    {
        if (!IsReachable || !IsInitialized) return false;
        return QVSDK.IsRewardedReady(placement, allowRvCpFill);
    }

    /// <summary>The result page pays its video reward without a video now.</summary>
    public bool ItsFreeRV
    {
        get
        {
            if (firstRVForFree && GameManager.Instance?.AttemptsCounter == 1 && BoardManager.Instance?.CurrentBoardIs(BoardManager.Board.resultPage) == true)
                return true;
            if (isInReview) return false;
            return RV_FREE_REWARD_INTERVAL > 0 && rewardVideoCounter >= RV_FREE_REWARD_INTERVAL;
        }
    }

    public void ResetVideoCounter() => rewardVideoCounter = 0;

    private void RequestVideo(BonusType bonus)
    {
        if (!QVSDK.InitializationComplete || !IsInitialized || showVideoCorIsRunning) return;
        bonusType = bonus;
        EventManager.LogVideoAdEvent(EventManager.EventType.VIDEO_AD_CLICKED, bonus);
        ShowWaitingBoard();
        AudioListener.Volume = 0f;
        Time.TimeScale = 0f;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        showVideoCorIsRunning = true;
        StartRoutine(WaitForVideo(bonus), "ShowVideoCor");
    }

    private void ShowWaitingBoard()
    {
        BackButtonHandler.IsWaitingScreen = true;
        if (BoardManager.Instance is not { } boards) return;
        backFromWaitingScreen = boards.CurrentBoard;
        boards.ShowBoard(BoardManager.Board.waitForPM);
        WaitingScreenContentController.Instance?.Refresh();
    }

    private IEnumerator WaitForVideo(BonusType bonus)
    {
        int counter = 0;
        while (true)
        {
            if (IsVideoAvailable(bonus))
            {
                QVSDK.ShowRewarded(bonus.ToString());
                yield return null;
                showVideoCorIsRunning = false;
                yield break;
            }
            if (counter > 2 * VideoTimeout)
            {
                showVideoCorIsRunning = false;
                QVSDK.TrackNoRewardedVideo(bonus.ToString());
                VideoWatchingFailed();
                yield break;
            }
            counter++;
            yield return Wait.RealSeconds(0.5f);
        }
    }

    /// <summary>A desktop stand-in for a watched video: the game pauses and the success path runs.</summary>
    public void EditorVideoWatchedWithSuccessEvent()
    {
        Time.TimeScale = 0f;
        VideoWatchedWithSuccess();
    }

    private void VideoDisplayed()
    {
        if (bonusType != BonusType.none) EventSystemController.Instance?.SetEventSystem(false);
    }

    private void VideoWatchedWithSuccess()
    {
        if (bonusType == BonusType.none) return;
        var bonus = bonusType;
        EventManager.LogVideoAdEvent(EventManager.EventType.VIDEO_AD_SUCCESS, bonus);
        if (bonus is BonusType.unlock_car or BonusType.try_car)
            backFromWaitingScreen = GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu;
        if (RemoteValue.GetParameter("_GAME_INTERSTITIAL_RESET_AFTER_VIDEO", false)) ResetInterstitial(true, true);
        HideWaitingBoard();
        allowRvCpFill = true;
        Resume();
        RewardSucceeded(bonus);
        if (bonus == BonusType.result_page)
        {
            rewardVideoCounter++;
            if (VarionTypeConfig.ItsChineseBuild) ResetInterstitial(true, true);
        }
        bonusType = BonusType.none;
        EventSystemController.Instance?.SetEventSystem(true);
        MysteryBoxCountsVideo();
    }

    private void VideoWatchingFailed() => VideoEndedWithout(EventManager.EventType.VIDEO_AD_FAILED, "no_video", "No video at the moment. Please try again.");

    private void VideoWatchingCanceled() => VideoEndedWithout(EventManager.EventType.VIDEO_AD_CANCELED, "watch_whole_video", "You need to watch whole video");

    private void VideoEndedWithout(EventManager.EventType eventType, string messageKey, string defaultMessage)
    {
        if (bonusType == BonusType.none) return;
        var bonus = bonusType;
        EventManager.LogVideoAdEvent(eventType, bonus);
        RewardFailedOrCanceled(bonus);
        bonusType = BonusType.none;
        EventSystemController.Instance?.SetEventSystem(true);
        HideWaitingBoard();
        QuestionPopup.Instance?.ShowPopup(LocalizeString.GetLocalize("sorry", "Sorry"), LocalizeString.GetLocalize(messageKey, defaultMessage),
            LocalizeString.GetLocalize("ok", "Ok"));
        Resume();
    }

    private static void Resume()
    {
        AudioListener.Volume = 1f;
        Time.TimeScale = LiveOpsManager.liveOpsTimeScale;
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
    }

    private void HideWaitingBoard()
    {
        if (BoardManager.Instance is not { } boards || !boards.CurrentBoardIs(BoardManager.Board.waitForPM)) return;
        if (backFromWaitingScreen == BoardManager.Board.waitForPM)
            backFromWaitingScreen = GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu;
        boards.ShowBoard(backFromWaitingScreen);
        BackButtonHandler.IsWaitingScreen = false;
    }

    /// <summary>
    /// The house-video fill gate, read with the interstitial values: until it opens, availability asks without house
    /// videos. It opens after a successful video or once 50 s of real time have passed since start-up.
    /// </summary>
    private void ReadRewardedFillGate()
    {
        if (allowRvCpFill) return;
        RV_REQUIRE_EXTERNAL_FILL_BEFORE_ALLOWING_CP_FILL = RemoteValue.GetParameter("_GAME_RV_REQUIRE_EXTERNAL_FILL_BEFORE_ALLOWING_CP_FILL", RV_REQUIRE_EXTERNAL_FILL_BEFORE_ALLOWING_CP_FILL);
        allowRvCpFill = !RV_REQUIRE_EXTERNAL_FILL_BEFORE_ALLOWING_CP_FILL;
        StopRoutine(CpFillRoutine);
        StartRoutine(CheckingAllowCpOnRv(), CpFillRoutine);
    }

    private static IEnumerator CheckingAllowCpOnRv()
    {
        for (int check = 0; check < 51 && !allowRvCpFill; check++)
        {
            if (Time.RealtimeSinceStartup > 50f)
            {
                allowRvCpFill = true;
                yield break;
            }
            yield return Wait.RealSeconds(1f);
        }
    }
}
