using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The race result page: it pays the coins of the perfect switches times the switch streak, offers a video that
/// multiplies them by the bar, and fills the progress towards the next shape's unlock.
/// </summary>
public sealed class MatchRaceResultScreen : SceneSingleton<MatchRaceResultScreen>
{
    public const int DEFAULT_MULTIPLIER_MIN = 3, DEFAULT_MULTIPLIER_MAX = 4;
    public const float DEFAULT_MULTIPLIER_MAX_PROBABILITY = 0.7f;

    public MultiplierIndicator? multiplierIndicator;
    public GuiRectAnim[] panelAnims = Array.Empty<GuiRectAnim>();
    public SceneObject[] victoryObjects = Array.Empty<SceneObject>();
    public SceneObject[] gameOverObject = Array.Empty<SceneObject>();
    public Image? unlockImageButton, unlockImageButtonBackground, unlockImageButtonOutline;
    public Text? unlockImageText;
    public GuiRectAnim? unlockImageAnim;
    public AnimatedObject[] unlockImageDoneAnims = Array.Empty<AnimatedObject>();
    public float unlockImageButtonSpeed = 0.4f;
    public SceneObject[] rewardMultiplierObjects = Array.Empty<SceneObject>();
    public Text? rewardMultiplierTxt;
    public Text[] rewardTxts = Array.Empty<Text>();
    public GuiRectAnim? rewardAnim, totalRewardAnim;
    public Text[] getButtonTxts = Array.Empty<Text>();
    public GuiRectAnim? getButtonAnim, continueButtonAnim;
    public GuiRectAnim? videoButtonAnim, videoAdRewardAnim;
    public GuiRectAnim? coinsVideoButtonAnim, coinsVideoAdRewardAnim;
    public Text? coinsVideoRewardTxt, coinsVideoMultiplierTxt, coinsEarnedVideoRewardTxt;
    public float COLLECT_BUTTON_DELAY_DEFAULT = 0.75f;

    [NonSerialized] public int coinsTotal;
    [NonSerialized] public int rewardMultiplier = -1, coinsCurrentVideoMultiplier = -1, coinsTotalVideoReward;
    [NonSerialized] public int currentLevel;
    [NonSerialized] public float currentLevelProgress, addLevelProgress;
    [NonSerialized] public bool itsVictory, canUnlockAnyCar, wasUnlockedCar, needToAddResultCoins, videoAdWasUsed, coinsVideoAdWasUsed;
    [NonSerialized] public bool showBoardAnimOnlyOnce;

    private BoardManager? _boards;
    private Routine? _reveal, _follow;
    private float _tickPitch = 1f;
    private bool _tickMark;

    public int CurrentLevel => currentLevel;

    private static CarTypeController? Shapes => CarTypeController.Instance;

    protected override void Wake()
    {
        base.Wake();
        foreach (var p in panelAnims)
        {
            p.disableObjectOnHide = true;
            p.HideImmediately();
        }
    }

    protected override void Start()
    {
        _boards = BoardManager.Instance;
        if (_boards is not null)
        {
            _boards.OnBoardShow += BoardShown;
            _boards.OnBoardHide += BoardHidden;
        }
        foreach (var a in new[] { getButtonAnim, continueButtonAnim, videoAdRewardAnim, unlockImageAnim, rewardAnim, totalRewardAnim })
            a?.HideImmediately();
        showBoardAnimOnlyOnce = true;
    }

    protected override void OnDestroy()
    {
        if (_boards is { IsDestroyed: false })
        {
            _boards.OnBoardShow -= BoardShown;
            _boards.OnBoardHide -= BoardHidden;
        }
        if (instance == this) instance = null;
    }

    /// <summary>Coins of the run, fed by the perfect-switch coins during the race and at its end.</summary>
    public void AddEarnedCoins(int val) => coinsTotal += Math.Abs(val);

    private static void Sound(SfxManager.ClipType clip) => SfxManager.Instance?.PlaySound(clip);

    private bool UnlockVideoOffered => itsVictory && canUnlockAnyCar && !wasUnlockedCar;

    private void BoardShown(BoardManager.Board board)
    {
        if (board != BoardManager.Board.resultPage) return;
        if (showBoardAnimOnlyOnce)
        {
            showBoardAnimOnlyOnce = false;
            Opening();
            return;
        }
        unlockImageAnim?.Show();
        rewardAnim?.Show();
        totalRewardAnim?.Show();
        if (UnlockVideoOffered)
        {
            if (videoAdWasUsed) videoButtonAnim?.Hide();
            else { videoButtonAnim?.Show(); Sound(SfxManager.ClipType.buttonSlide); }
        }
        if (coinsVideoAdWasUsed)
        {
            getButtonAnim?.Hide();
            continueButtonAnim?.Show();
            coinsVideoButtonAnim?.Hide();
            coinsVideoAdRewardAnim?.Show();
        }
        else
        {
            getButtonAnim?.Show();
            continueButtonAnim?.Hide();
            coinsVideoButtonAnim?.Show();
        }
        Sound(SfxManager.ClipType.buttonSlide);
    }

    private void BoardHidden(BoardManager.Board board)
    {
        if (board != BoardManager.Board.resultPage) return;
        foreach (var a in new[] { videoButtonAnim, videoAdRewardAnim, coinsVideoButtonAnim, coinsVideoAdRewardAnim, getButtonAnim, continueButtonAnim })
            a?.Hide();
    }

    private static string N0(int v) => v.ToString("N0", CultureInfo.CurrentCulture);

    internal void Opening()
    {
        needToAddResultCoins = true;
        var shapes = Shapes;
        itsVictory = shapes?.ItsVictory ?? false;
        canUnlockAnyCar = shapes?.CanUnlockAnyCar ?? false;
        currentLevel = shapes?.CurrentLevel ?? 0;
        currentLevelProgress = shapes?.CurrentProgress_0_1 ?? 0f;
        addLevelProgress = CarTypeController.AddLevelProgress_0_1(currentLevel);
        wasUnlockedCar = currentLevelProgress + addLevelProgress >= 1f;
        var next = shapes?.GetNextCarSprite();
        foreach (var img in new[] { unlockImageButton, unlockImageButtonBackground, unlockImageButtonOutline })
            if (img is not null && next is not null) img.Sprite = next;
        ShowUnlock(currentLevelProgress);
        foreach (var o in victoryObjects) o.SetActive(itsVictory);
        foreach (var o in gameOverObject) o.SetActive(!itsVictory);
        if (itsVictory && canUnlockAnyCar && shapes is not null) shapes.CurrentProgress_0_1 = currentLevelProgress + addLevelProgress;
        foreach (var t in rewardTxts) t.Value = N0(coinsTotal);
        rewardMultiplier = Math.Max(1, shapes?.CurrentPerfects ?? 1);
        coinsTotal *= rewardMultiplier;
        if (rewardMultiplierTxt is not null) rewardMultiplierTxt.Value = string.Format(CultureInfo.InvariantCulture, "X{0}", rewardMultiplier);
        ShowStreakObjects(rewardMultiplierObjects, rewardMultiplier);
        coinsCurrentVideoMultiplier = -1;
        SetCoinsVideoMultiplier(Math.Max(2, rewardMultiplier));
        foreach (var t in getButtonTxts) SetTextParameter.SetValueTxt(t, coinsTotal, "", "");
        if (_reveal is not null) StopRoutine(_reveal);
        _reveal = StartRoutine(Reveal());
    }

    /// <summary>The streak objects: the last one alone for a streak at or past their count, else object streak - 1.</summary>
    public static void ShowStreakObjects(SceneObject[] objects, int streak)
    {
        if (objects.Length == 0) return;
        if (streak >= objects.Length)
        {
            objects[^1].SetActive(true);
            return;
        }
        for (int i = 0; i < objects.Length; i++) objects[i].SetActive(streak == i + 1);
    }

    private void ShowUnlock(float progress)
    {
        if (unlockImageText is not null) unlockImageText.Value = progress.ToString("P0", CultureInfo.CurrentCulture);
        if (unlockImageButton is not null) unlockImageButton.FillAmount = progress;
    }

    public void SetCoinsVideoMultiplier(int multiplier)
    {
        if (multiplier == coinsCurrentVideoMultiplier) return;
        coinsCurrentVideoMultiplier = multiplier;
        coinsTotalVideoReward = coinsTotal * multiplier;
        if (coinsVideoRewardTxt is not null) coinsVideoRewardTxt.Value = N0(coinsTotalVideoReward);
        if (coinsVideoMultiplierTxt is not null) coinsVideoMultiplierTxt.Value = string.Format(CultureInfo.InvariantCulture, "X{0}", multiplier);
        SetTextParameter.SetValueTxt(coinsEarnedVideoRewardTxt, coinsTotalVideoReward, "EARNED: ", "");
    }

    private IEnumerator CoinsVideoMultiplierRoutine()
    {
        while (multiplierIndicator is not null)
        {
            SetCoinsVideoMultiplier(multiplierIndicator.GetCurrentMultiplier());
            yield return null;
        }
    }

    private static bool Held => Input.AnyKey;

    private IEnumerator Reveal()
    {
        yield return Wait.Seconds(0.5f);
        float extra = 0.5f;
        while ((Shapes?.IsFinishAnim ?? false) || extra > 0f)
        {
            if (Held) break;
            extra -= Time.DeltaTime;
            yield return null;
        }
        Sound(SfxManager.ClipType.resultPageShow);
        if (multiplierIndicator is not null)
        {
            multiplierIndicator.StartCounter();
            _follow = StartRoutine(CoinsVideoMultiplierRoutine());
        }
        foreach (var p in panelAnims) p.Show();
        if (itsVictory)
        {
            RateMeController.Instance?.TryForceRateMeOnNextAttempt();
            if (Shapes is { } shapes) shapes.CurrentLevel = shapes.CurrentLevel + 1;
            if (LevelSelectController.Instance is { } levels)
            {
                levels.UnlockNextLevel();
                levels.SetCurrentLevel(levels.CurrentSelectedLevelIndex + 1);
            }
        }
        yield return Wait.Seconds(0.25f);
        if (rewardAnim is not null) { rewardAnim.Show(); yield return Wait.Seconds(0.25f); }
        if (totalRewardAnim is not null) { totalRewardAnim.Show(); yield return Wait.Seconds(0.25f); }
        if (!canUnlockAnyCar) yield return Wait.Seconds(0.375f);
        else if (itsVictory)
        {
            yield return UnlockFill(currentLevelProgress, addLevelProgress);
            yield return Wait.Seconds(0.125f);
        }
        else
        {
            unlockImageAnim?.Show();
            yield return Wait.Seconds(0.375f);
        }
        LocalNotificationBinding.Instance?.TryRegisterPush();
        if (videoButtonAnim is not null && UnlockVideoOffered)
        {
            videoButtonAnim.Show();
            Sound(SfxManager.ClipType.buttonSlide);
            yield return Wait.Seconds(0.5f);
        }
        coinsVideoButtonAnim?.Show();
        Sound(SfxManager.ClipType.buttonSlide);
        float delay = RemoteValue.GetParameter("_GAME_RESULT_COLLECT_DELAY", COLLECT_BUTTON_DELAY_DEFAULT);
        if (QVPluginsBinding.isInReview) delay = MathF.Min(delay, 0.5f);
        if (delay > 0f) yield return Wait.Seconds(delay);
        getButtonAnim?.Show();
        Sound(SfxManager.ClipType.buttonSlide);
    }

    private IEnumerator UnlockFill(float c, float a)
    {
        float target = Math.Clamp(c + a, 0f, 1f);
        ShowUnlock(c);
        unlockImageAnim?.Show();
        yield return Wait.Seconds(0.5f);
        int step = 0;
        _tickPitch = 1f;
        while (c < target && !Held)
        {
            c = MathF.Min(target, c + Time.DeltaTime * unlockImageButtonSpeed);
            ShowUnlock(c);
            if (step++ % 5 == 0)
            {
                Vibration.PlayMediumVibe(true);
                SfxManager.Instance?.PlaySound(_tickMark ? SfxManager.ClipType.resultPageTick : SfxManager.ClipType.resultPageTick2, 1f, _tickPitch, 0f, false);
                _tickMark = !_tickMark;
                _tickPitch += 0.01f;
            }
            yield return null;
        }
        ShowUnlock(target);
        if (target >= 1f)
        {
            foreach (var anim in unlockImageDoneAnims) anim.Enable();
            Sound(SfxManager.ClipType.upgrade);
        }
    }

    public void ButtonGet()
    {
        Sound(SfxManager.ClipType.buttonDown);
        if (needToAddResultCoins)
        {
            needToAddResultCoins = false;
            CoinsManager.Instance?.AddCoins(coinsTotal, true, false);
            EventManager.LogGetCoinsEvent(EventManager.EventType.RESULT_GET, coinsTotal, 1f);
        }
        if (videoAdWasUsed || coinsVideoAdWasUsed) QVPluginsBinding.showInterstitialAd = false;
        else GameManager.Instance?.PrepareRateMeOrInterstitial();
        GameManager.Instance?.RestartLevel();
    }

    public void ButtonContinue()
    {
        Sound(SfxManager.ClipType.buttonDown);
        QVPluginsBinding.showInterstitialAd = false;
        GameManager.Instance?.RestartLevel();
    }

    public void CoinsButtonVideoAd()
    {
        if (_follow is not null) StopRoutine(_follow);
        if (_reveal is not null) StopRoutine(_reveal);
        Sound(SfxManager.ClipType.buttonDown);
        if (multiplierIndicator is null || multiplierIndicator.multiplierTypeID <= 0)
        {
            CoinsButtonVideoAdAction();
            return;
        }
        multiplierIndicator.StopCounter(true);
        SetCoinsVideoMultiplier(multiplierIndicator.GetCurrentMultiplier());
        Invoke(CoinsButtonVideoAdAction, 1.25f);
    }

    public void CoinsButtonVideoAdAction()
    {
        coinsVideoAdWasUsed = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.result_page);
    }

    public void CoinsAddVideoReward()
    {
        multiplierIndicator?.StopCounter(true);
        multiplierIndicator?.DisableInputBlockers();
        coinsVideoButtonAnim?.Hide();
        if (!needToAddResultCoins) return;
        needToAddResultCoins = false;
        CoinsManager.Instance?.AddCoins(coinsTotalVideoReward, true, true);
        EventManager.LogGetCoinsEvent(EventManager.EventType.RESULT_MULTIPLIER, coinsTotalVideoReward, coinsCurrentVideoMultiplier);
    }

    public void CoinsVideoAdCancelOrFail()
    {
        coinsVideoAdWasUsed = false;
        if (multiplierIndicator is null) return;
        multiplierIndicator.StartCounter();
        if (_follow is not null) StopRoutine(_follow);
        _follow = StartRoutine(CoinsVideoMultiplierRoutine());
    }

    public void ButtonVideoAd()
    {
        if (_reveal is not null) StopRoutine(_reveal);
        Sound(SfxManager.ClipType.buttonDown);
        videoAdWasUsed = true;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.unlock_level);
    }

    public void AddVideoReward()
    {
        videoButtonAnim?.Hide();
        var shapes = Shapes;
        float read = shapes?.CurrentProgress_0_1 ?? 0f;
        if (shapes is not null) shapes.CurrentProgress_0_1 = read + addLevelProgress;
        StartRoutine(UnlockFill(read, addLevelProgress));
    }

    public void VideoAdCancelOrFail() => videoAdWasUsed = false;
}
