using System.Collections;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;

namespace Game.Ads;

/// <summary>
/// Decides when the game may ask the player for a store rating, shows the rate-me board at the start of the attempt
/// after it was queued, and opens the store page when the player agrees. With the defaults the popup comes at
/// attempts 10, 25, 40, ...; rating or closing ends the schedule for good ("rated"), later lets it go on.
/// </summary>
public sealed class RateMeController : SceneSingleton<RateMeController>
{
    public const string RatedKey = "rated";

    public bool ENABLE_RATE_ME = true;

    /// <summary>Which of the two layouts the board shows.</summary>
    public bool SHOW_RATE_POPUP_WITH_STARS = true;

    /// <summary>Attempt of the first popup; -1 never.</summary>
    public int FIRST_RATE_ME_POPUP_ATTEMPT = 10;

    /// <summary>Attempts between later popups; -1 never, 0 never after the first.</summary>
    public int RATE_ME_POPUP_ATTEMPT_INTERVAL = 15;

    /// <summary>Ask only after a finished level.</summary>
    public bool SHOW_ONLY_ON_WIN;

    public List<SceneObject?> rateMeWithStars = new();
    public List<SceneObject?> rateMeWithoutStars = new();

    /// <summary>The board shown before the rate-me board, shown again when it hides.</summary>
    public BoardManager.Board boardToBack;

    /// <summary>The next check asks whatever the schedule says.</summary>
    public static bool forceShowRateMe;

    private BoardManager? subscribedBoards;
    private bool subscribedToBinding;

    static RateMeController() => Runtime.WorldReset += () => forceShowRateMe = false;

    /// <summary>The player has rated, or closed the popup for good.</summary>
    public static bool Rated
    {
        get => StoredSettings.GetInt(RatedKey, 0) == 1;
        set => StoredSettings.SetInt(RatedKey, value ? 1 : 0);
    }

    protected override void Start() => StartRoutine(StartCor(), "StartRateMe");

    private IEnumerator StartCor()
    {
        if (BoardManager.Instance is { } boards)
        {
            boards.OnBoardShow += OnBoardShow;
            subscribedBoards = boards;
        }
        if (QVPluginsBinding.IsReady) ReadRemoteValues();
        else
        {
            QVPluginsBinding.InitializationEvent += ReadRemoteValues;
            subscribedToBinding = true;
        }
        yield return Wait.RealSeconds(0.12f);
        if (GameManager.PopupType != GameManager.PopupTypeEnum.RateMe) yield break;
        while (MysteryBoxPanel.IsShowed) yield return null;
        forceShowRateMe = false;
        ShowRateMeBoard();
    }

    private void ReadRemoteValues()
    {
        ENABLE_RATE_ME = RemoteValue.GetParameter("_GAME_RATE_ME_ENABLED", ENABLE_RATE_ME);
        SHOW_RATE_POPUP_WITH_STARS = RemoteValue.GetParameter("_GAME_RATE_ME_WITH_STARS", SHOW_RATE_POPUP_WITH_STARS);
        FIRST_RATE_ME_POPUP_ATTEMPT = RemoteValue.GetParameter("_GAME_RATE_ME_FIRST_ATTEMPT", FIRST_RATE_ME_POPUP_ATTEMPT);
        RATE_ME_POPUP_ATTEMPT_INTERVAL = RemoteValue.GetParameter("_GAME_RATE_ME_ATTEMPT_INTERVAL", RATE_ME_POPUP_ATTEMPT_INTERVAL);
        SHOW_ONLY_ON_WIN = RemoteValue.GetParameter("_GAME_RATE_ME_ONLY_ON_WIN", SHOW_ONLY_ON_WIN);
    }

    protected override void OnDisable()
    {
        if (subscribedBoards is { } boards) boards.OnBoardShow -= OnBoardShow;
        subscribedBoards = null;
        if (subscribedToBinding) QVPluginsBinding.InitializationEvent -= ReadRemoteValues;
        subscribedToBinding = false;
    }

    /// <summary>Whether the popup is due now.</summary>
    public bool CanShowRateMe
    {
        get
        {
            if (VarionTypeConfig.ItsChineseBuild || GameTutorial.IsAnyTutorialEnabled) return false;
            if (!ENABLE_RATE_ME) return false;
            if (QVPluginsBinding.isInReview || Rated) return false;
            if (forceShowRateMe) return true;
            if (SHOW_ONLY_ON_WIN) return false;
            return IsScheduled(GameManager.Instance?.AttemptsCounter ?? 0, FIRST_RATE_ME_POPUP_ATTEMPT, RATE_ME_POPUP_ATTEMPT_INTERVAL);
        }
    }

    /// <summary>Whether the schedule (first attempt, interval) asks at attempt <paramref name="attempt"/>.</summary>
    public static bool IsScheduled(int attempt, int first, int interval)
    {
        if (first == -1) return false;
        if (attempt == first) return true;
        if (interval == -1 || attempt <= first) return false;
        long every = Math.Abs((long)interval);
        return every != 0 && (attempt - (long)first) % every == 0;
    }

    public void TryForceRateMeOnNextAttempt()
    {
        if (SHOW_ONLY_ON_WIN) forceShowRateMe = true;
    }

    public void ShowRateMeBoard()
    {
        if (BoardManager.Instance is not { } boards) return;
        boardToBack = boards.CurrentBoard;
        boards.ShowBoard(BoardManager.Board.rateMe);
    }

    private void OnBoardShow(BoardManager.Board board)
    {
        if (board != BoardManager.Board.rateMe) return;
        forceShowRateMe = false;
        foreach (var o in rateMeWithStars) o?.SetActive(SHOW_RATE_POPUP_WITH_STARS);
        foreach (var o in rateMeWithoutStars) o?.SetActive(!SHOW_RATE_POPUP_WITH_STARS);
    }

    public void HideRateMeBoard()
    {
        GameManager.PopupTypeShowed(GameManager.PopupTypeEnum.RateMe);
        if (boardToBack is BoardManager.Board.waitForPM or BoardManager.Board.rateMe)
            boardToBack = GameManager.liveOps ? BoardManager.Board.liveOps_playMenu : BoardManager.Board.playMenu;
        BoardManager.Instance?.ShowBoard(boardToBack);
    }

    // ---- the board's buttons ----

    public void ButtonRateUs()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.DisplayAppReviewPage();
        HideRateMeBoard();
        Rated = true;
    }

    public void ButtonLater()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        HideRateMeBoard();
    }

    public void ButtonClose()
    {
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
        HideRateMeBoard();
        Rated = true;
    }
}
