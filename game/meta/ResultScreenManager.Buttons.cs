using Game.Ads;
using Game.Flow;
using Game.Presentation;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

// The buttons that pay the reward and leave the page, and the two outcomes of the page's rewarded video. A page pays
// at most once; every way out reloads the main scene.
public sealed partial class ResultScreenManager
{
    /// <summary>Pays the plain sum with save; a negative sum pays and reports nothing.</summary>
    public void AddResultCoins(EventManager.EventType eventType, bool withCoinsAnim)
    {
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        long sum = RewardSum;
        if (sum < 0 || CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins((uint)sum, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, (int)Math.Min(sum, int.MaxValue), 1);
    }

    /// <summary>Pays the video reward with save.</summary>
    public void AddCoinsForVideo(EventManager.EventType eventType, bool withCoinsAnim)
    {
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        if (CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins(totalVideoReward, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, (int)Math.Min(totalVideoReward, (uint)int.MaxValue), currentVideoMultiplier);
    }

    private static void ResetVideoCounter() => QVPluginsBinding.Instance?.ResetVideoCounter();

    /// <summary>After a finish on a level without variant progress the next level is selected and no interstitial is armed.</summary>
    private void SelectNextLevelAfterFinish()
    {
        if (!finishedLevel || useNextLevelProgressAnim) return;
        SelectNextLevel();
        QVPluginsBinding.showInterstitialAd = false;
    }

    private static void SelectNextLevel()
    {
        if (LevelSelectController.Instance is { } levels) levels.SetCurrentLevel(levels.CurrentSelectedLevelIndex + 1);
    }

    private static void PrepareNextAttempt() => GameManager.Instance?.PrepareRateMeOrInterstitial();

    /// <summary>Set once a button has left the page: the reload is on its way and further presses do nothing.</summary>
    [NonSerialized] public bool leavingPage;

    private void Restart()
    {
        leavingPage = true;
        GameManager.Instance?.RestartLevel();
    }

    /// <summary>The collect button: pays the plain sum and starts the next attempt.</summary>
    public void ButtonGet()
    {
        if (leavingPage) return;
        ResetVideoCounter();
        Sound(SfxManager.ClipType.buttonDown);
        AddResultCoins(EventManager.EventType.RESULT_GET, false);
        PrepareNextAttempt();
        SelectNextLevelAfterFinish();
        Restart();
    }

    /// <summary>The video button: stops the reveal and the bar (its segment is the multiplier), then asks for the video.</summary>
    public void ButtonVideoAd()
    {
        if (leavingPage) return;
        StopRoutine(RevealRoutine);
        Sound(SfxManager.ClipType.buttonDown);
        if (multiplierIndicator is { MultiplierTypeID: > 0 } bar)
        {
            bar.StopCounter(true);
            currentVideoMultiplier = bar.GetCurrentMultiplier();
            ShowVideoReward();
            CancelInvoke(ButtonVideoAdAction);
            Invoke(ButtonVideoAdAction, itsFreeRewardVideo ? 0.625f : 1.25f);
        }
        else ButtonVideoAdAction();
    }

    public void ButtonVideoAdAction()
    {
        if (leavingPage) return;
        if (itsFreeRewardVideo)
        {
            AddCoinsForVideo(EventManager.EventType.RESULT_GET, false);
            PrepareNextAttempt();
            SelectNextLevelAfterFinish();
            ResetVideoCounter();
            Restart();
            return;
        }
        videoAdWasUsed = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.result_page);
        // a request the binding dropped (its layer not started) never answers: the page takes it as a failed video,
        // so the player can still collect
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.resultPage))
        {
            VideoAdCancelOrFail();
            getButtonAnim?.Show();
        }
    }

    /// <summary>The continue button after the video reward was paid: pays nothing, starts the next attempt.</summary>
    public void ButtonContinue()
    {
        if (leavingPage) return;
        ResetVideoCounter();
        Sound(SfxManager.ClipType.buttonDown);
        PrepareNextAttempt();
        QVPluginsBinding.showInterstitialAd = false;
        if (finishedLevel && !useNextLevelProgressAnim) SelectNextLevel();
        Restart();
    }

    public void ButtonNextLevel()
    {
        if (leavingPage) return;
        if (LevelSelectController.Instance is { CanShowVideoContentForUnlockNextLevel: true } levels)
        {
            levels.TryUnlockNextLevelByVideo();
            return;
        }
        LoadNextLevel();
    }

    /// <summary>The next level was unlocked by a video asked for from this page.</summary>
    public void ButtonNextLevelForVideoSuccess() => LoadNextLevel();

    public void LoadNextLevel()
    {
        if (leavingPage) return;
        Sound(SfxManager.ClipType.buttonDown);
        ResetVideoCounter();
        if (itsFreeRewardVideo) AddCoinsForVideo(EventManager.EventType.RESULT_GET, false);
        else AddResultCoins(EventManager.EventType.RESULT_GET, false);
        SelectNextLevel();
        PrepareNextAttempt();
        QVPluginsBinding.showInterstitialAd = false;
        Restart();
    }

    /// <summary>The result_page video was watched: the bar stays on its segment and the multiplied reward is paid.</summary>
    public void AddVideoReward()
    {
        if (multiplierIndicator is { } bar)
        {
            bar.StopCounter(true);
            bar.DisableInputBlockers();
        }
        multiplierContentAnim?.Show();
        videoButtonAnim?.Hide();
        AddCoinsForVideo(EventManager.EventType.RESULT_MULTIPLIER, true);
    }

    /// <summary>The result_page video failed or was cancelled: the offer comes back with the bar swinging again.</summary>
    public void VideoAdCancelOrFail()
    {
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.resultPage))
        {
            multiplierContentAnim?.Show();
            videoButtonAnim?.Show();
        }
        videoAdWasUsed = false;
        if (multiplierIndicator is { } bar && !bar.dontRestartAnimationAfterCancelOrFailRV) bar.StartCounter();
    }
}
