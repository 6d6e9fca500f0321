/*
 * Runs the page that pays for a bonus level. The board's show event starts ShowPage; its first run
 * computes the sums through ComputePage, while later runs only choose between the collect and
 * video buttons and the continue button, going by videoAdWasUsed. ButtonGet pays the plain sum and
 * leaves. ButtonVideoAd settles the multiplier and asks for a video, whose outcome comes back
 * through AddVideoReward or VideoAdCancelOrFail. needToAddResultCoins lets one payment through
 * after ComputePage has raised it, and leavingPage shuts the buttons once the way out has begun.
 */
using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Meta.MiniGames;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;
using SdkLabel = Sdk.Core.Localization.Label;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

/// <summary>
/// The result of a bonus level: the coins picked up and earned in it, with the coin multiplier's bonus, paid as a
/// plain sum by the collect button or times the multiplier bar's segment after a rewarded video; then the way out of
/// live-ops mode. The coins' total is cleared once it is paid.
/// </summary>
public sealed class BonusLevelResultPage : SceneSingleton<BonusLevelResultPage>
{
    private const string ShowRoutine = "ShowPage";

    static BonusLevelResultPage() => Runtime.WorldReset += () => instance = null;

    // ---- scene editor ----
    public GuiRectAnim? getButtonAnim, videoButtonAnim, videoAdRewardAnim, continueButtonAnim, boardAnim, multiplierContentAnim;
    public Text?[] getButtonTxt = Array.Empty<Text?>();
    public Text? videoRewardTxt, videoMultiplierTxt, earnedVideoRewardTxt;
    public MultiplierIndicator? multiplierIndicator;
    public SceneObject? winParticle;
    public Text? collectedCoinsTxt, collectedRewardTxt, collectedBonusTxt;
    public bool forceRateMe = true;

    // ---- run values ----
    [NonSerialized] public int totalReward, totalBonus, totalGetReward, totalMultiplier = 1;
    /// <summary>
    /// Holds 6 until ButtonVideoAd reads the stopped bar, so the first video sum shown is six times
    /// the plain one.
    /// </summary>
    [NonSerialized] public int currentVideoMultiplier = 6;
    [NonSerialized] public int totalVideoReward;
    [NonSerialized] public bool needToAddResultCoins, videoAdWasUsed, showBoardAnimOnlyOnce, leavingPage;

    /// <summary>
    /// The manager the handlers were added to, kept so that OnDestroy removes them from that same
    /// object even if Instance has changed.
    /// </summary>
    private BoardManager? subscribedBoards;

    /// <summary>
    /// Titles whose earned text becomes the bare number once the bar is stopped; before that,
    /// ComputePage asks for it for Orvindo alone.
    /// </summary>
    private static readonly VarionTypeEnum[] PlainEarnedText =
    {
        VarionTypeEnum.Kestrova, VarionTypeEnum.Quarvel, VarionTypeEnum.Orvindo, VarionTypeEnum.Tervanti, VarionTypeEnum.Uvestra,
        VarionTypeEnum.Welvaro, VarionTypeEnum.Xandrel, VarionTypeEnum.Yestova, VarionTypeEnum.Ardivane, VarionTypeEnum.Brevondo,
    };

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
        // A show during the wait replaces the waiting routine instead of running beside it. The
        // first-show flag is still up then, so ComputePage is not lost.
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
        multiplierContentAnim?.Hide();
    }

    private IEnumerator ShowPage()
    {
        bool first = showBoardAnimOnlyOnce;
        yield return Wait.RealSeconds(first ? 1.5f : 0.25f);
        boardAnim?.Show();
        if (first)
        {
            showBoardAnimOnlyOnce = false;
            ComputePage();
        }
        // The first show ignores videoAdWasUsed, as no sum exists to be paid before ComputePage.
        bool paidByVideo = !first && videoAdWasUsed;
        if (paidByVideo) getButtonAnim?.Hide();
        else getButtonAnim?.Show();
        if (paidByVideo) continueButtonAnim?.Show();
        else continueButtonAnim?.Hide();
        Sound(SfxManager.ClipType.buttonSlide);
        if (paidByVideo) videoButtonAnim?.Hide();
        else videoButtonAnim?.Show();
        if (paidByVideo) videoAdRewardAnim?.Show();
        else videoAdRewardAnim?.Hide();
        multiplierContentAnim?.Show();
    }

    private static void Sound(SfxManager.ClipType clip) => SfxManager.Instance?.PlaySound(clip);

    /// <summary>
    /// Rounds to the nearest whole number, halves to the even one (2.5 gives 2), and holds the
    /// result within int; NaN can't be clamped and becomes 0.
    /// </summary>
    private static int Nearest(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);

    /// <summary>Reward, bonus, video reward and texts, once when the page first shows.</summary>
    public void ComputePage()
    {
        Sound(SfxManager.ClipType.resultPageShow);
        totalMultiplier = Game.Level.Bonus.BonusCaterpillarController.multiplier <= 0 ? 1 : Game.Level.Bonus.BonusCaterpillarController.multiplier;
        totalReward = BonusLevelCoin.totalCoinsReward;
        float v = CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 1f;
        // Taken before totalMultiplier is applied, so that multiplier raises the reward alone.
        // With 600 coins, a car multiplier of 1.5 and a level multiplier of 2, the bonus is 900,
        // the reward 1200, the sum 2100, and a video at x6 is worth 12600.
        totalBonus = Nearest((double)v * totalReward);
        if (VarionTypeConfig.varionType == VarionTypeEnum.Yestova)
        {
            // the doctor title pays its mini-game: at least 100 coins, split at random between reward and bonus
            totalMultiplier = 1;
            float a = MathF.Max(100f, float.IsFinite(MiniGameBase.collectedReward) ? MiniGameBase.collectedReward : 0f);
            // The share goes to the bonus and the rest to the reward, each cut to whole coins: 200
            // at a share of 0.625 gives 125 and 75.
            float share = Rng.Range(0.5f, 0.75f);
            totalBonus = (int)Math.Min(a * share, int.MaxValue);
            totalReward = (int)Math.Min(a * (1f - share), int.MaxValue);
            if (MiniGameBase.MiniGameProgress >= 1f) winParticle?.SetActive(true);
        }
        // From here a payment may run; before it, both payment methods and the video button return
        // at once.
        needToAddResultCoins = true;
        // Multiplied as long, so a large product is capped at int.MaxValue instead of wrapping
        // round; a negative total becomes 0.
        totalReward = (int)Math.Clamp((long)totalMultiplier * totalReward, 0L, int.MaxValue);
        totalGetReward = (int)Math.Clamp((long)totalReward + totalBonus, 0L, int.MaxValue);
        ShowVideoReward(VarionTypeConfig.varionType == VarionTypeEnum.Orvindo);
        string sum = totalGetReward.ToString("N0", CultureInfo.CurrentCulture);
        foreach (var t in getButtonTxt)
        {
            if (t is SdkLabel label) label.SetParameter(0, sum);
            else if (t is not null) t.Value = sum;
        }
        if (forceRateMe) RateMeController.Instance?.TryForceRateMeOnNextAttempt();
        LevelSelectController.Instance?.SetNextVariantIndex();
        if (collectedCoinsTxt is not null) collectedCoinsTxt.Value = BonusLevelCoin.coinsMultiplier.ToString("N0", CultureInfo.CurrentCulture);
        if (collectedRewardTxt is not null) collectedRewardTxt.Value = totalReward.ToString("N0", CultureInfo.CurrentCulture);
        if (collectedBonusTxt is not null) collectedBonusTxt.Value = totalBonus.ToString("N0", CultureInfo.CurrentCulture);
        multiplierIndicator?.StartCounter(totalGetReward);
    }

    /// <summary>The video reward and its texts; the earned text is the bare number where <paramref name="plainEarned"/>.</summary>
    private void ShowVideoReward(bool plainEarned)
    {
        // Needs totalGetReward and currentVideoMultiplier to be set first, and is called again
        // once the bar has settled the multiplier.
        totalVideoReward = (int)Math.Clamp((long)currentVideoMultiplier * totalGetReward, 0L, int.MaxValue);
        if (videoRewardTxt is not null) videoRewardTxt.Value = totalVideoReward.ToString("N0", CultureInfo.CurrentCulture);
        if (videoMultiplierTxt is not null) videoMultiplierTxt.Value = "x" + currentVideoMultiplier.ToString(CultureInfo.InvariantCulture);
        if (plainEarned && earnedVideoRewardTxt is not null and not SdkLabel)
            earnedVideoRewardTxt.Value = totalVideoReward.ToString(CultureInfo.InvariantCulture);
        else SetTextParameter.SetValueTxt(earnedVideoRewardTxt, totalVideoReward, "EARNED: ", "");
    }

    // ---- payments ----

    public void AddResultCoins(EventManager.EventType eventType, bool withCoinsAnim)
    {
        // Lowering the flag before paying turns a second call, here or in AddCoinsForVideo, into a
        // no-op.
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        if (CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins(totalGetReward, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, totalGetReward, 1);
        // Cleared only after the wallet was credited; the page's own sums are separate fields and
        // stay as shown.
        BonusLevelCoin.TotalPaid();
    }

    public void AddCoinsForVideo(EventManager.EventType eventType, bool withCoinsAnim)
    {
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        if (CoinsManager.Instance is not { } wallet) return;
        wallet.AddCoins(totalVideoReward, true, withCoinsAnim);
        EventManager.LogGetCoinsEvent(eventType, totalVideoReward, currentVideoMultiplier);
        BonusLevelCoin.TotalPaid();
    }

    // ---- buttons ----

    public void ButtonGet()
    {
        if (leavingPage) return;
        Sound(SfxManager.ClipType.buttonDown);
        AddResultCoins(EventManager.EventType.LIVE_OPS_RESULT_GET, false);
        GameManager.Instance?.PrepareRateMeOrInterstitial();
        Leave(true);
    }

    /// <summary>The video button: the bar stops on its segment, which is the video's multiplier, then the video is asked for.</summary>
    public void ButtonVideoAd()
    {
        if (leavingPage || !needToAddResultCoins) return;
        Sound(SfxManager.ClipType.buttonDown);
        if (multiplierIndicator is { MultiplierTypeID: > 0 } bar)
        {
            // The bar must stop before it is read, or the sum could differ from the segment the
            // player sees. A segment of 4 with a plain sum of 2100 makes the video worth 8400.
            bar.StopCounter(true);
            currentVideoMultiplier = bar.GetCurrentMultiplier();
            ShowVideoReward(Array.IndexOf(PlainEarnedText, VarionTypeConfig.varionType) >= 0);
            // A repeated press restarts the 1.25 seconds instead of queuing a second request.
            CancelInvoke(ButtonVideoAdAction);
            Invoke(ButtonVideoAdAction, 1.25f);
        }
        else ButtonVideoAdAction();
    }

    public void ButtonVideoAdAction()
    {
        // The collect button still works during the delay, so the page may already be leaving.
        if (leavingPage) return;
        // Raised before the request, because the next ShowPage reads it to offer continue in place
        // of collect; a failed video lowers it again.
        videoAdWasUsed = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.live_ops_result);
        // a request the binding dropped never answers: taken as a failed video, so the player can still collect
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.liveOps_resultPage)) VideoAdCancelOrFail();
    }

    /// <summary>
    /// Pays nothing itself: the video's coins are added by AddVideoReward.
    /// </summary>
    public void ButtonContinue()
    {
        if (leavingPage) return;
        Sound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.showInterstitialAd = false;
        Leave(false);
    }

    private void Leave(bool withSound)
    {
        // Without a game manager there is no way out, so leavingPage stays down and the buttons
        // keep working.
        if (GameManager.Instance is not { } gm) return;
        leavingPage = true;
        gm.ButtonExitLiveOps(withSound);
    }

    // ---- the video's outcomes ----

    public void AddVideoReward()
    {
        if (multiplierIndicator is { } bar)
        {
            bar.StopCounter(true);
            bar.DisableInputBlockers();
        }
        multiplierContentAnim?.Show();
        videoButtonAnim?.Hide();
        AddCoinsForVideo(EventManager.EventType.LIVE_OPS_RESULT_MULTIPLIER, true);
    }

    public void VideoAdCancelOrFail()
    {
        // If another board is in front, the buttons are left to ShowPage, which shows them on
        // return because videoAdWasUsed is lowered below.
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.liveOps_resultPage))
        {
            videoButtonAnim?.Show();
            multiplierContentAnim?.Show();
        }
        // The payment flag is left alone, so the plain sum can still be collected or another video
        // asked for.
        videoAdWasUsed = false;
        if (multiplierIndicator is { } bar && !bar.dontRestartAnimationAfterCancelOrFailRV) bar.StartCounter();
    }
}
