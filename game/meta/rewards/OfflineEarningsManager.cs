using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta.Rewards;

/// <summary>
/// Pays the player for the time the game was not running: back on the play menu (or resumed) more than fifteen
/// minutes after leaving, the offline-earnings board offers the coins earned while away, plainly or times the
/// multiplier bar's value for a rewarded video. The time base is the wall-clock second stored under "oets", written on
/// every pause and quit outside the board and after every payment. A stored start ahead of the clock, or a clock set
/// back behind the latest second seen, is a reset of the time base, never time away.
/// </summary>
public sealed class OfflineEarningsManager : SceneSingleton<OfflineEarningsManager>
{
    public const string TimeStartKey = "oets";
    /// <summary>The latest wall-clock second the board's checks have seen.</summary>
    public const string SeenTimeKey = "oetsSeen";
    /// <summary>Time away that the board needs, in seconds (more than this).</summary>
    public const int MinSecondsAway = 900;

    /// <summary>The board was shown once from the play-menu check in this process.</summary>
    public static bool showedFromStartInThisSession;

    /// <summary>
    /// The first check of this process has been decided (shown, refused or given up). Until then a pause does not move
    /// the time base: a pause while the game starts (a popup over it, the window losing focus) must not wipe the time away.
    /// </summary>
    private static bool startCheckSettled;

    static OfflineEarningsManager() => Runtime.WorldReset += () =>
    {
        instance = null;
        showedFromStartInThisSession = startCheckSettled = false;
    };

    public MultiplierIndicator? multiplierIndicator;
    public Text? videoRewardTxt;
    public Text? multiplierTxt;
    public Text?[] rewardTxts = Array.Empty<Text?>();
    public GuiRectAnim? earnedVideoRewardAnim;
    public Text? earnedVideoRewardTxt;
    public int currentMultiplier = 4;
    public B[] boardsToCheckingVideo = { B.playMenu, B.liveOps_playMenu };
    public B[] ignoreOnBoards = { B.offlineEarnings, B.waitForPM, B.gamePlay, B.gamePlayLO, B.rateMe, B.resultPage };
    public float coinsForEachSecond = 0.27777776f;

    [NonSerialized] public int offlineEarningCoinsValue;
    [NonSerialized] public int offlineEarningBonusCoinsValue;
    [NonSerialized] public int offlineEarningsTotalCoinsValue;
    [NonSerialized] public B boardToBack = B.playMenu;
    [NonSerialized] public bool showAfterVideoWatched;
    [NonSerialized] public bool awaked;
    /// <summary>This showing of the board has paid (or is leaving); its buttons do nothing more.</summary>
    [NonSerialized] public bool paidThisShowing;

    private Routine? _check;
    private BoardManager? _boards;
    private GameManager? _game;
    private bool _pauseSubscribed;

    /// <summary>The scene's board, subscribed to its events even when found before it woke.</summary>
    public static new OfflineEarningsManager? Instance
    {
        get
        {
            var found = SceneSingleton<OfflineEarningsManager>.Instance;
            if (found is { awaked: false }) found.Subscribe();
            return found;
        }
    }

    /// <summary>The wall-clock second from which time away counts; 0: none was ever stored.</summary>
    public static int OfflineEarningsTimeStart
    {
        get => StoredSettings.GetInt(TimeStartKey, 0);
        set => StoredSettings.SetInt(TimeStartKey, value);
    }

    /// <summary>The coin multiplier of the current vehicle or 2D car, at least 0.001.</summary>
    public static float CoinsMultiplier => GameManager.CoinsMultiplier;

    protected override void Wake()
    {
        base.Wake();
        Subscribe();
    }

    private void Subscribe()
    {
        if (awaked) return;
        awaked = true;
        _boards = BoardManager.Instance;
        if (_boards is not null)
        {
            _boards.OnBoardShow += HandleBoardShow;
            _boards.OnBoardHide += HandleBoardHide;
        }
        _game = GameManager.Instance;
        if (_game is null) return;
        if (_game.IsInited) GameInited();
        else _game.OnGameInited += GameInited;
    }

    private void GameInited()
    {
        if (_pauseSubscribed) return;
        _pauseSubscribed = true;
        ApplicationPauseHelper.ApplicationPausedEvent += ApplicationPaused;
    }

    protected override void OnDestroy()
    {
        if (_boards is { IsDestroyed: false })
        {
            _boards.OnBoardShow -= HandleBoardShow;
            _boards.OnBoardHide -= HandleBoardHide;
        }
        if (_game is { IsDestroyed: false }) _game.OnGameInited -= GameInited;
        ApplicationPauseHelper.ApplicationPausedEvent -= ApplicationPaused;
        StopCheck();
    }

    private static B CurrentBoard => BoardManager.Instance?.CurrentBoard ?? B.none;

    private void HandleBoardShow(B board)
    {
        switch (board)
        {
            case B.gamePlay or B.gamePlayLO:
                StopCheck();
                break;
            case B.offlineEarnings:
                ShowBoard();
                break;
            default:
                if (!showedFromStartInThisSession && Array.IndexOf(boardsToCheckingVideo, board) >= 0) TryShowOfflineEarnings(true);
                break;
        }
    }

    private void HandleBoardHide(B board)
    {
        if (board == B.offlineEarnings)
        {
            multiplierIndicator?.StopCounter(false);
            multiplierIndicator?.DisableInputBlockers();
        }
        else if (board != B.waitForPM) boardToBack = board;
    }

    private void StopCheck()
    {
        if (_check is null) return;
        StopRoutine(_check);
        _check = null;
        startCheckSettled = true;
    }

    /// <summary>Starts the check that shows the board once a video is ready, when the show rule holds.</summary>
    public void TryShowOfflineEarnings(bool itsFromStart)
    {
        // store review is decided only when remote configuration has come: the check waits for it and asks again
        if (!CanShowOfflineEarnings(ignoreReview: true))
        {
            if (itsFromStart) startCheckSettled = true;
            return;
        }
        if (_check is not null) StopRoutine(_check);
        _check = StartRoutine(Check(itsFromStart));
    }

    private IEnumerator Check(bool itsFromStart)
    {
        while (!(RemoteValue.IsRemoteConfigInitialized && RemoteValue.IsRemoteConfigLoaded && QVPluginsBinding.IsReady))
            yield return Wait.Seconds(0.25f);
        yield return Wait.EndOfFrame;
        int noVideo = 0;
        while (!QVPluginsBinding.IsVideoAvailable(QVPluginsBinding.BonusType.offline_earnings))
        {
            if (++noVideo >= 10)
            {
                _check = null;
                startCheckSettled = true;
                yield break;
            }
            yield return Wait.RealSeconds(1f);
        }
        yield return Wait.EndOfFrame;
        while (MysteryBoxPanel.IsShowed || FortuneWheelPopup.IsShowed) yield return null;
        _check = null;
        startCheckSettled = true;
        if (!CanShowOfflineEarnings(ignoreReview: false)) yield break;
        if (itsFromStart) showedFromStartInThisSession = true;
        BoardManager.Instance?.ShowBoard(B.offlineEarnings);
    }

    /// <summary>The show rule: no tutorial or pending rate-me, a stored start, a board it may cover, a player's build, no pre-game board, out of store review, and more than 900 s away.</summary>
    public bool CanShowOfflineEarnings() => CanShowOfflineEarnings(ignoreReview: false);

    private bool CanShowOfflineEarnings(bool ignoreReview)
    {
        if (GameTutorial.IsAnyTutorialEnabled || GameManager.PopupType == GameManager.PopupTypeEnum.RateMe) return false;
        if (OfflineEarningsTimeStart == 0) return false;
        if (Array.IndexOf(ignoreOnBoards, CurrentBoard) >= 0) return false;
        if (!DebugController.GetDebugValue(DebugValueType.HUD_ENABLED) || DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD)) return false;
        if (PreGameplayBoard.Instance is { isShown: true }) return false;
        if (!ignoreReview && QVPluginsBinding.Instance is not null && QVPluginsBinding.isInReview) return false;
        return SecondsAway() > MinSecondsAway;
    }

    /// <summary>Seconds since the stored start; a start ahead of the clock or a clock set back resets the start to now and gives 0.</summary>
    public static int SecondsAway()
    {
        int start = OfflineEarningsTimeStart;
        int now = RewardClock.Now(SeenTimeKey, out bool setBack);
        if (start == 0) return 0;
        if (setBack || now < start)
        {
            OfflineEarningsTimeStart = now;
            return 0;
        }
        return now - start;
    }

    /// <summary>Coins for the time away: the seconds at the rate, rounded half to even, kept within 0 and the cap of 2,000 times the multiplier.</summary>
    public static int CoinsForTimeAway(long secondsAway, float coinsForEachSecond, float multiplier)
    {
        double cap = Math.Round((double)multiplier * 2000);
        double coins = Math.Round((double)coinsForEachSecond * secondsAway);
        return (int)Math.Clamp(coins, 0, cap);
    }

    /// <summary>The bonus of the coins multiplier on the coins, rounded half to even.</summary>
    public static int BonusFor(int coins, float multiplier) => (int)Math.Round((double)multiplier * coins);

    private void ShowBoard()
    {
        if (showAfterVideoWatched)
        {
            // the board comes back from the video's waiting board: nothing is computed again
            showAfterVideoWatched = false;
            return;
        }
        paidThisShowing = false;
        if (GameManager.inGameplay) Time.TimeScale = 0f;
        ResultScreenManager.Instance?.UpdateGetButtonBg();
        int away = SecondsAway();
        float m = CoinsMultiplier;
        offlineEarningCoinsValue = CoinsForTimeAway(away, coinsForEachSecond, m);
        offlineEarningBonusCoinsValue = BonusFor(offlineEarningCoinsValue, m);
        offlineEarningsTotalCoinsValue = offlineEarningCoinsValue + offlineEarningBonusCoinsValue;
        foreach (var t in rewardTxts)
        {
            if (t is Sdk.Core.Localization.Label) SetTextParameter.SetValueTxt(t, offlineEarningsTotalCoinsValue, "", "");
            else if (t is not null) t.Value = Format(offlineEarningsTotalCoinsValue);
        }
        WriteVideoReward();
        multiplierIndicator?.StartCounter(offlineEarningsTotalCoinsValue);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonSlide);
    }

    private static string Format(long value) => value.ToString("N0", CultureInfo.CurrentCulture);

    private long VideoReward => (long)offlineEarningsTotalCoinsValue * currentMultiplier;

    private void WriteVideoReward()
    {
        if (videoRewardTxt is not null) videoRewardTxt.Value = Format(VideoReward);
        if (multiplierTxt is not null) multiplierTxt.Value = "x" + currentMultiplier.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The get button: the plain total, once a showing and not while a video is asked for; the board leaves at once.</summary>
    public void ButtonGet()
    {
        if (paidThisShowing || showAfterVideoWatched || !CurrentBoardIsOffline) return;
        paidThisShowing = true;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        AddCoins(offlineEarningsTotalCoinsValue, 1, EventManager.EventType.OFFLINE_EARNINGS_GET);
        OfflineEarningsTimeStart = TimeUtils.GetNowSeconds();
        StartRoutine(HideAfter(0.1f));
    }

    private static bool CurrentBoardIsOffline => CurrentBoard == B.offlineEarnings;

    /// <summary>The video button: the bar stops on its multiplier, then the offline_earnings video is asked for.</summary>
    public void ButtonWatchAd()
    {
        if (paidThisShowing || showAfterVideoWatched || !CurrentBoardIsOffline) return;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        showAfterVideoWatched = true;
        if (multiplierIndicator is { MultiplierTypeID: > 0 } bar)
        {
            bar.StopCounter(true);
            currentMultiplier = bar.GetCurrentMultiplier();
            WriteVideoReward();
            StartRoutine(RequestVideoLater(1.25f));
        }
        else RequestVideo();
    }

    private IEnumerator RequestVideoLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        RequestVideo();
    }

    private void RequestVideo()
    {
        showAfterVideoWatched = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.offline_earnings);
    }

    /// <summary>A watched video: the total times the multiplier is paid once, shown as earned, and the board leaves after 2 s with its buttons gone at once.</summary>
    public void AddVideoReward()
    {
        if (paidThisShowing) return;
        paidThisShowing = true;
        multiplierIndicator?.StopCounter(true);
        multiplierIndicator?.DisableInputBlockers();
        long paid = VideoReward;
        SetTextParameter.SetValueTxt(earnedVideoRewardTxt, paid, "EARNED: ", "");
        earnedVideoRewardAnim?.Show();
        AddCoins(offlineEarningsTotalCoinsValue, currentMultiplier, EventManager.EventType.OFFLINE_EARNINGS_MULTIPLIER);
        OfflineEarningsTimeStart = TimeUtils.GetNowSeconds();
        StartRoutine(HideAfter(2f));
    }

    /// <summary>A failed or cancelled video: the bar runs again and the board stays; nothing is paid.</summary>
    public void VideoAdCancelOrFail()
    {
        multiplierIndicator?.StartCounter();
        showAfterVideoWatched = false;
    }

    /// <summary>Pays coins times the multiplier into the wallet, saved and animated, and reports it.</summary>
    public static void AddCoins(int coins, int multiplier, EventManager.EventType eventType)
    {
        long paid = Math.Clamp((long)coins * multiplier, 0, int.MaxValue);
        CoinsManager.Instance?.AddCoins((int)paid, true, true);
        EventManager.LogGetCoinsEvent(eventType, (int)paid, multiplier);
    }

    private IEnumerator HideAfter(float seconds)
    {
        BoardManager.Instance?.HideControlls();
        yield return Wait.RealSeconds(seconds);
        if (boardToBack is B.offlineEarnings or B.waitForPM or B.rateMe) boardToBack = GameManager.liveOps ? B.liveOps_playMenu : B.playMenu;
        earnedVideoRewardAnim?.Hide();
        BoardManager.Instance?.ShowBoard(boardToBack);
        if (GameManager.inGameplay) Time.TimeScale = LiveOpsManager.liveOpsTimeScale;
    }

    private void ApplicationPaused(bool pause)
    {
        if (!awaked) Subscribe();
        if (!pause)
        {
            TryShowOfflineEarnings(false);
            return;
        }
        StoreLeavingTime();
    }

    private void StoreLeavingTime()
    {
        if (startCheckSettled && !showAfterVideoWatched && !CurrentBoardIsOffline) OfflineEarningsTimeStart = TimeUtils.GetNowSeconds();
    }

    protected override void OnApplicationQuit() => StoreLeavingTime();
}
