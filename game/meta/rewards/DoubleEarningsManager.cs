using System.Collections;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta.Rewards;

/// <summary>
/// The play menu's offer of a rewarded video that multiplies the result page's coins for a period of wall-clock time:
/// x2 after an even number of completed periods, x3 after an odd one. While a period runs its badges and countdown
/// show on the play menu and the result page, and the result page multiplies the run's reward and bonus.
/// The period's start is stored under "deet" (0: none runs); a clock set back behind the start or behind the latest
/// second seen ends the period at once, so moving the clock never lengthens one.
/// </summary>
public sealed class DoubleEarningsManager : SceneSingleton<DoubleEarningsManager>
{
    public enum MultiplierValue { doubleUp = 0, triple = 1 }

    public enum MultiplierActivator { RV = 0, installCP = 1 }

    public const string EnableTimeKey = "deet";
    public const string CompletedCounterKey = "DoubleEarningsCompletedCounter";
    /// <summary>The latest wall-clock second the period's checks have seen.</summary>
    public const string SeenTimeKey = "deetSeen";

    static DoubleEarningsManager() => Runtime.WorldReset += () => instance = null;

    /// <summary>The multiplier of the current or next period.</summary>
    public MultiplierValue multiplierValue = MultiplierValue.doubleUp;
    public MultiplierActivator multiplierActivator = MultiplierActivator.RV;
    public int doubleEarningsDuration = 600;
    public Text? text;
    public GuiRectAnim? buttonRectAnim;
    public SceneObject?[] multiplierBadgesX2 = Array.Empty<SceneObject?>();
    public SceneObject?[] multiplierBadgesX3 = Array.Empty<SceneObject?>();
    public SceneObject?[] multiplierBadgesX2onlyIfOn = Array.Empty<SceneObject?>();
    public SceneObject?[] multiplierBadgesX3onlyIfOn = Array.Empty<SceneObject?>();
    public GuiRectAnim? doubleEarningsCommonIndicator;
    public SceneObject?[] buttonActivatorBadge = Array.Empty<SceneObject?>();
    public Text?[] multiplierResultPageCounters = Array.Empty<Text?>();

    [NonSerialized] public int enableTime = -1;
    [NonSerialized] public bool countdownTimerIsOn;
    private Routine? _countdown, _watch;
    private BoardManager? _boards;

    /// <summary>The wall-clock second the running period began, 0 when none runs; read once, written on every set.</summary>
    public int EnableTime
    {
        get
        {
            if (enableTime == -1) enableTime = StoredSettings.GetInt(EnableTimeKey, 0);
            return enableTime;
        }
        set
        {
            enableTime = value;
            StoredSettings.SetInt(EnableTimeKey, value);
        }
    }

    /// <summary>A period runs now. A clock set back while one ran (behind its start or the latest second seen) ends it.</summary>
    public bool DoubleEarningsIsOn
    {
        get
        {
            int start = EnableTime;
            if (start == 0) return false;
            int now = RewardClock.Now(SeenTimeKey, out bool setBack);
            if (setBack || now < start)
            {
                EndPeriod(stopCountdown: true);
                return false;
            }
            return now - start < doubleEarningsDuration;
        }
    }

    /// <summary>Seconds left of the running period (negative once it is over).</summary>
    public int SecondsLeft => doubleEarningsDuration + EnableTime - TimeUtils.GetNowSeconds();

    private static int CompletedCounter
    {
        get => StoredSettings.GetInt(CompletedCounterKey, 0);
        set => StoredSettings.SetInt(CompletedCounterKey, value);
    }

    protected override void Start()
    {
        DisableAllBadges();
        SetTextParameter.ClearValueTxt(text);
        foreach (var badge in buttonActivatorBadge) badge?.SetActive(false);
        _boards = BoardManager.Instance;
        if (_boards is null) return;
        _boards.OnBoardShow += HandleBoardShow;
        // store review holds the offer back until remote configuration has come: a play menu shown before it asks again
        QVPluginsBinding.InitializationEvent += ConfigurationArrived;
        HandleBoardShow(_boards.CurrentBoard);
    }

    protected override void OnDestroy()
    {
        QVPluginsBinding.InitializationEvent -= ConfigurationArrived;
        if (_boards is { IsDestroyed: false }) _boards.OnBoardShow -= HandleBoardShow;
    }

    private void ConfigurationArrived()
    {
        if (!IsDestroyed && CurrentBoard == BoardManager.Board.playMenu) HandleBoardShow(BoardManager.Board.playMenu);
    }

    private static bool PreGameShown => PreGameplayBoard.Instance is { isShown: true };

    private static BoardManager.Board CurrentBoard => BoardManager.Instance?.CurrentBoard ?? BoardManager.Board.none;

    private void DisableAllBadges()
    {
        SetActive(multiplierBadgesX2, false);
        SetActive(multiplierBadgesX3, false);
        if (CurrentBoard is BoardManager.Board.resultPage or BoardManager.Board.waitForPM) return;
        SetActive(multiplierBadgesX2onlyIfOn, false);
        SetActive(multiplierBadgesX3onlyIfOn, false);
    }

    private static void SetActive(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    private void HandleBoardShow(BoardManager.Board board)
    {
        if (!DebugController.GetDebugValue(DebugValueType.HUD_ENABLED))
        {
            HideButton();
            return;
        }
        switch (board)
        {
            case BoardManager.Board.resultPage:
                Init();
                HideButton();
                break;
            case BoardManager.Board.playMenu:
                Init();
                var pre = PreGameplayBoard.Instance;
                if (PreGameShown || DoubleEarningsIsOn) HideButton();
                else
                {
                    if (pre is not null) RestartWatch();
                    if (CanShowButton()) ShowButton();
                }
                break;
            default:
                doubleEarningsCommonIndicator?.Hide();
                if (PreGameplayBoard.Instance is not null && _watch is not null) StopRoutine(_watch);
                HideButton();
                break;
        }
    }

    private void RestartWatch()
    {
        if (_watch is not null) StopRoutine(_watch);
        _watch = StartRoutine(WatchPreGameplayBoard());
    }

    private IEnumerator WatchPreGameplayBoard()
    {
        while (true)
        {
            if (PreGameShown)
            {
                HideButton();
                yield break;
            }
            if (CurrentBoard != BoardManager.Board.playMenu) yield break;
            yield return null;
        }
    }

    private void Init()
    {
        SetTextParameter.SetValueTxt(text, Math.Round(doubleEarningsDuration / 60.0).ToString(System.Globalization.CultureInfo.InvariantCulture), "(", " min)");
        int a = (int)multiplierActivator;
        if (a >= 0 && a < buttonActivatorBadge.Length) buttonActivatorBadge[a]?.SetActive(true);
        multiplierValue = CompletedCounter % 2 != 0 ? MultiplierValue.triple : MultiplierValue.doubleUp;
        SetActive(multiplierValue == MultiplierValue.triple ? multiplierBadgesX3 : multiplierBadgesX2, true);
        if (!DoubleEarningsIsOn) return;
        SetActive(multiplierValue == MultiplierValue.doubleUp ? multiplierBadgesX2onlyIfOn : multiplierBadgesX3onlyIfOn, true);
        doubleEarningsCommonIndicator?.Show();
        if (!countdownTimerIsOn)
        {
            countdownTimerIsOn = true;
            _countdown = StartRoutine(Countdown());
        }
    }

    private IEnumerator Countdown()
    {
        while (true)
        {
            WriteCounters(TimeUtils.GetTimeString(SecondsLeft));
            yield return Wait.RealSeconds(1f);
            if (EnableTime == 0) break;
            int start = EnableTime;
            int now = RewardClock.Now(SeenTimeKey, out bool setBack);
            // a clock set back ends the period as surely as its end does
            if (setBack || now < start || doubleEarningsDuration + start - now < 0)
            {
                WriteCounters(";(");
                yield return Wait.RealSeconds(0.75f);
                doubleEarningsCommonIndicator?.Hide();
                EndPeriod(stopCountdown: false);
                break;
            }
        }
        countdownTimerIsOn = false;
        _countdown = null;
    }

    /// <summary>The running period is over: no start is stored, its badges go, and the next offer flips between x2 and x3.</summary>
    private void EndPeriod(bool stopCountdown)
    {
        if (EnableTime == 0) return;
        EnableTime = 0;
        if (stopCountdown && _countdown is not null)
        {
            StopRoutine(_countdown);
            _countdown = null;
            countdownTimerIsOn = false;
        }
        doubleEarningsCommonIndicator?.Hide();
        DisableAllBadges();
        CompletedCounter += 1;
    }

    private void WriteCounters(string value)
    {
        foreach (var t in multiplierResultPageCounters)
            if (t is not null) t.Value = value;
    }

    /// <summary>The offer is made on the 2nd, 3rd, 5th, 7th and 9th attempt on a level and from the 10th on, never in store review.</summary>
    public bool CanShowButton()
    {
        if (QVPluginsBinding.isInReview) return false;
        return OffersOnAttempt(GameManager.Instance?.AttemptsPerLevel ?? 0);
    }

    /// <summary>Whether the n-th attempt on a level offers a period.</summary>
    public static bool OffersOnAttempt(int n) => n > 1 && (n == 2 || n > 9 || n % 2 == 1);

    /// <summary>The offer button: a more_income video.</summary>
    public void ButtonAction()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.more_income);
    }

    public void ShowButton() => buttonRectAnim?.Show();

    public void HideButton()
    {
        if (buttonRectAnim is { show: true }) buttonRectAnim.Hide();
    }

    /// <summary>A more_income video was watched: the period starts now.</summary>
    public void EnableDoubleEarnings()
    {
        EventManager.SendEvent("ENABLE_DOUBLE_EARNINGS");
        RewardClock.Now(SeenTimeKey, out _);
        EnableTime = TimeUtils.GetNowSeconds();
        Init();
        HideButton();
    }
}
