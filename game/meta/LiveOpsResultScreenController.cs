using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using SdkLabel = Sdk.Core.Localization.Label;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

/// <summary>
/// The result of a live-ops mission, and for the slingshot title the result of every attempt: the mission's reward
/// (a third of it after a lost attempt of the slingshot title) and the coin multiplier's bonus, paid as a plain sum
/// by the collect button or multiplied by a rewarded video; then the next attempt, or after the last mission the way
/// out of live-ops mode.
/// </summary>
public sealed class LiveOpsResultScreenController : SceneSingleton<LiveOpsResultScreenController>
{
    private const string ShowRoutine = "ShowPage";
    public const float FailRewardShare = 0.33333f;

    private static int lastFailTitleIndex = -1;

    static LiveOpsResultScreenController() => Runtime.WorldReset += () => { instance = null; lastFailTitleIndex = -1; };

    // ---- scene editor ----
    public GuiRectAnim? getButtonAnim, videoButtonAnim, videoAdRewardAnim, continueButtonAnim, boardAnim;
    /// <summary>Texts or labels that show the plain sum.</summary>
    public Text?[] getButtonTxt = Array.Empty<Text?>();
    public Text? videoRewardTxt, videoMultiplierTxt, earnedVideoRewardTxt;
    public SdkLabel? congratulationsText;
    public string[] failGameTitleKeys = { "almost", "not bad", "try again", "so close", "nice try", "keep shooting" };
    public Text? nextRewardTxt;
    public SceneObject? nextRewardSceneObject, missionsCompletedSceneObject;

    // ---- run values ----
    [NonSerialized] public int totalReward;
    [NonSerialized] public int totalBonus;
    [NonSerialized] public int totalGetReward;
    [NonSerialized] public int currentVideoMultiplier = 6;
    [NonSerialized] public int totalVideoReward;
    [NonSerialized] public bool needToAddResultCoins;
    [NonSerialized] public bool videoAdWasUsed;
    [NonSerialized] public bool showBoardAnimOnlyOnce;
    /// <summary>Set once a button has left the page: the reload is on its way and further presses do nothing.</summary>
    [NonSerialized] public bool leavingPage;

    private BoardManager? subscribedBoards;

    protected override void Start()
    {
        subscribedBoards = BoardManager.Instance;
        if (subscribedBoards is not null)
        {
            subscribedBoards.OnBoardShow += HandleBoardShow;
            subscribedBoards.OnBoardHide += HandleBoardHide;
        }
        getButtonAnim?.HideImmediately();
        videoButtonAnim?.HideImmediately();
        videoAdRewardAnim?.HideImmediately();
        continueButtonAnim?.HideImmediately();
        boardAnim?.HideImmediately();
        showBoardAnimOnlyOnce = true;
        // the board may already be up when the page starts (an attempt that ended in its first frame)
        if (subscribedBoards is { } boards && boards.CurrentBoardIs(B.liveOps_resultPage)) HandleBoardShow(B.liveOps_resultPage);
    }

    protected override void OnDestroy()
    {
        if (subscribedBoards is { IsDestroyed: false })
        {
            subscribedBoards.OnBoardShow -= HandleBoardShow;
            subscribedBoards.OnBoardHide -= HandleBoardHide;
        }
        subscribedBoards = null;
        if (instance == this) instance = null;
    }

    public void HandleBoardShow(B board)
    {
        if (board != B.liveOps_resultPage) return;
        StopRoutine(ShowRoutine);
        StartRoutine(ShowPage(), ShowRoutine);
    }

    public void HandleBoardHide(B board)
    {
        if (board != B.liveOps_resultPage) return;
        videoButtonAnim?.Hide();
        getButtonAnim?.Hide();
        videoAdRewardAnim?.Hide();
        continueButtonAnim?.Hide();
    }

    private IEnumerator ShowPage()
    {
        if (showBoardAnimOnlyOnce)
        {
            yield return Wait.RealSeconds(1.5f);
            boardAnim?.Show();
            showBoardAnimOnlyOnce = false;
            ComputePage();
            Sound(SfxManager.ClipType.buttonSlide);
            getButtonAnim?.Show();
            continueButtonAnim?.Hide();
            videoButtonAnim?.Show();
            videoAdRewardAnim?.Hide();
            yield break;
        }
        yield return Wait.RealSeconds(0.25f);
        boardAnim?.Show();
        if (videoAdWasUsed)
        {
            getButtonAnim?.Hide();
            continueButtonAnim?.Show();
            Sound(SfxManager.ClipType.buttonSlide);
            videoButtonAnim?.Hide();
            videoAdRewardAnim?.Show();
        }
        else
        {
            getButtonAnim?.Show();
            Sound(SfxManager.ClipType.buttonSlide);
            continueButtonAnim?.Hide();
            videoButtonAnim?.Show();
            videoAdRewardAnim?.Hide();
        }
    }

    private static void Sound(SfxManager.ClipType clip) => SfxManager.Instance?.PlaySound(clip);

    private static int Nearest(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);

    /// <summary>The coin multiplier of the mission's vehicle: the 2D upgrades' in a slingshot scene, else the 3D vehicle's.</summary>
    private static float CoinMultiplier() => LiveOpsManager.ItsLiveOpsType(LiveOpsManager.LiveOpsEnumType.Slingshot2D)
        ? Car2DParameters.Instance?.GetCurrentCoinMultiplier(-1) ?? 1f
        : CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 1f;

    /// <summary>Reward, bonus, video reward and the texts of the page, once when it first shows.</summary>
    public void ComputePage()
    {
        Sound(SfxManager.ClipType.resultPageShow);
        var missions = LiveOpsManager.Instance;
        totalReward = missions?.currentParameters.rewardValue ?? 0;
        if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel)
        {
            currentVideoMultiplier = Rng.Range(4, 7);
            if (missions is not { win: true })
            {
                totalReward = Nearest(totalReward * (double)FailRewardShare);
                if (congratulationsText is not null) congratulationsText.SetTextDirectly(NextFailTitle().ToUpperInvariant());
            }
        }
        float v = CoinMultiplier();
        totalBonus = Nearest((double)v * totalReward);
        needToAddResultCoins = true;
        totalGetReward = (int)Math.Clamp((long)totalReward + totalBonus, 0L, int.MaxValue);
        totalVideoReward = (int)Math.Clamp((long)currentVideoMultiplier * totalGetReward, 0L, int.MaxValue);

        if (videoRewardTxt is not null) videoRewardTxt.Value = totalVideoReward.ToString("N0", CultureInfo.CurrentCulture);
        if (videoMultiplierTxt is not null) videoMultiplierTxt.Value = "x" + currentVideoMultiplier.ToString(CultureInfo.InvariantCulture);
        string sum = totalGetReward.ToString("N0", CultureInfo.CurrentCulture);
        foreach (var t in getButtonTxt)
        {
            if (t is SdkLabel label) label.SetParameter(0, sum);
            else if (t is not null) t.Value = sum;
        }
        SetTextParameter.SetValueTxt(earnedVideoRewardTxt, totalVideoReward, "EARNED: ", "");

        if (missions is not null && missions.currentMissionIndex + 1 < missions.missionsCount)
        {
            nextRewardSceneObject?.SetActive(true);
            missionsCompletedSceneObject?.SetActive(false);
            int next = missions.missionsParameters[missions.currentMissionIndex + 1].rewardValue;
            if (nextRewardTxt is not null)
                nextRewardTxt.Value = ((long)next + Nearest((double)v * next)).ToString("N0", CultureInfo.CurrentCulture);
        }
        else
        {
            RateMeController.Instance?.TryForceRateMeOnNextAttempt();
            nextRewardSceneObject?.SetActive(false);
            missionsCompletedSceneObject?.SetActive(true);
        }
    }

    /// <summary>A fail title other than the one shown last in this process (any when there is only one).</summary>
    public string NextFailTitle()
    {
        if (failGameTitleKeys.Length == 0) return "";
        int i;
        do i = Rng.Range(0, failGameTitleKeys.Length);
        while (failGameTitleKeys.Length > 1 && i == lastFailTitleIndex);
        lastFailTitleIndex = i;
        return failGameTitleKeys[i];
    }

    // ---- payments ----

    /// <summary>Pays the plain sum with save, once per page.</summary>
    public void AddResultCoins(EventManager.EventType eventType, bool withCoinsAnim)
    {
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        if (CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins(totalGetReward, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, totalGetReward, 1);
    }

    /// <summary>Pays the video reward with save, once per page.</summary>
    public void AddCoinsForVideo(EventManager.EventType eventType, bool withCoinsAnim)
    {
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        if (CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins(totalVideoReward, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, totalVideoReward, currentVideoMultiplier);
    }

    // ---- buttons ----

    /// <summary>Collect: pays the plain sum and plays on, or leaves live-ops mode once every mission is done.</summary>
    public void ButtonGet()
    {
        if (leavingPage) return;
        Sound(SfxManager.ClipType.buttonDown);
        AddResultCoins(EventManager.EventType.LIVE_OPS_RESULT_GET, false);
        GameManager.Instance?.PrepareRateMeOrInterstitial();
        Leave();
    }

    /// <summary>The video button: asks for a rewarded video that multiplies the sum.</summary>
    public void ButtonVideoAd()
    {
        if (leavingPage || !needToAddResultCoins) return;
        Sound(SfxManager.ClipType.buttonDown);
        videoAdWasUsed = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.live_ops_result);
        // a request the binding dropped (its layer not started) never answers: the page takes it as a failed video,
        // so the player can still collect
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.liveOps_resultPage)) VideoAdCancelOrFail();
    }

    /// <summary>Continue after the video reward: no interstitial now; plays on, or leaves live-ops mode after the last mission.</summary>
    public void ButtonContinue()
    {
        if (leavingPage) return;
        Sound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.showInterstitialAd = false;
        Leave();
    }

    private void Leave()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        leavingPage = true;
        if (LiveOpsManager.Instance is { allMissionsDone: true } missions)
        {
            if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel) NextSlingshotLevel();
            missions.DisableLiveOps();
        }
        else gm.RestartLevel();
    }

    /// <summary>The slingshot title plays its scenes in turn: a scene whose missions are all done opens the next.</summary>
    private static void NextSlingshotLevel()
    {
        if (LevelSelectController.Instance is not { } levels) return;
        levels.UnlockNextLevel();
        levels.SetCurrentLevel(levels.CurrentSelectedLevelIndex + 1);
    }

    // ---- the video's outcomes ----

    /// <summary>The live_ops_result video was watched: the multiplied sum is paid.</summary>
    public void AddVideoReward()
    {
        videoButtonAnim?.Hide();
        AddCoinsForVideo(EventManager.EventType.LIVE_OPS_RESULT_MULTIPLIER, true);
    }

    /// <summary>The video failed or was cancelled: the offer comes back while the page is up.</summary>
    public void VideoAdCancelOrFail()
    {
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.liveOps_resultPage)) videoButtonAnim?.Show();
        videoAdWasUsed = false;
    }
}
