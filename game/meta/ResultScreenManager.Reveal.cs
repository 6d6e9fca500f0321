using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Platform.Core;
using Platform.UI;
using Sdk.Core.Localization;
using B = Game.Flow.BoardManager.Board;

namespace Game.Meta;

// The page's reaction to the board switcher and the reveal routine that counts up distance, reward and bonus and
// then slides in the buttons.
public sealed partial class ResultScreenManager
{
    public const float COLLECT_BUTTON_DELAY_DEFAULT = 0.75f;
    private const string RevealRoutine = "BoardAnimation";
    private static readonly Vector3 GetButtonAside = new(-275f, 0f, 0f), NextLevelButtonAside = new(-275f, -190f, 0f);

    // ---- slide panels ----
    public GuiRectAnim? getButtonAnim, videoButtonAnim, continueButtonAnim, nextLevelAnim, nextLevel2Anim, multiplierContentAnim;
    public GuiRectAnim? videoAdRewardAnim, downGradientAnim, distanceAnim, rewardAnim, bonusAnim, hiscoreAnim, startResultScreenAnimation;
    public List<GuiRectAnim?> extraTitlePanels = new();

    // ---- other objects of the reveal ----
    public GuiImageAnim? levelWinBgAnim;
    public SceneObject? celebrationHero, yellowBar, barPointerNormal, barPointerCrash;
    public Image? progressBarImageFill;
    public Transform? barPointer, barPointer0, barPointer1;
    public Image? barTargetEnabled;
    public SceneObject?[] starsReachedObjects = Array.Empty<SceneObject?>();
    public AnimatedObject?[] starsAnims = Array.Empty<AnimatedObject?>();
    public SceneObject?[] levelIconsObjects = Array.Empty<SceneObject?>();
    public Text? nextLevelTxt;
    public SceneObject?[] nextLevelNormalContents = Array.Empty<SceneObject?>();
    public SceneObject?[] nextLevelVideoContents = Array.Empty<SceneObject?>();
    public Image?[] resultPageGetButtonBgImage = Array.Empty<Image?>();
    public Transform? getButtonTransformDelta, nextLevelButtonTransformDelta;

    public float distanceAnimDuration = 0.75f;
    public float rewardAnimDuration = 0.33f;
    public float bonusAnimDuration = 0.33f;
    public float nextImageButtonSpeed = 0.5f;
    public string goLabelKey = "go";
    public string comingSoonLabelKey = "coming_soon";

    private BoardManager? _boards;
    private Color[]? resultPageGetButtonBgImageDefaultColors;
    private bool _skip, _released;
    private int _tickSteps;
    private float _tickPitch = 1f;
    private bool _tickAlternate;

    private static bool InReview => QVPluginsBinding.isInReview;

    protected override void Wake()
    {
        base.Wake();
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
    }

    protected override void Start()
    {
        _boards = BoardManager.Instance;
        if (_boards is not null)
        {
            _boards.OnBoardShow += HandleBoardShow;
            _boards.OnBoardHide += HandleBoardHide;
        }
        getButtonAnim?.HideImmediately();
        continueButtonAnim?.HideImmediately();
        videoAdRewardAnim?.HideImmediately();
        downGradientAnim?.HideImmediately();
        showBoardAnimOnlyOnce = true;
        foreach (var panel in extraTitlePanels)
        {
            if (panel is null) continue;
            panel.HideImmediately();
            panel.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        if (_boards is { IsDestroyed: false })
        {
            _boards.OnBoardShow -= HandleBoardShow;
            _boards.OnBoardHide -= HandleBoardHide;
        }
    }

    private static void Sound(SfxManager.ClipType clip) => SfxManager.Instance?.PlaySound(clip);

    // ---- the board switcher ----

    public void HandleBoardShow(B board)
    {
        if (board != B.resultPage) return;
        if (showBoardAnimOnlyOnce)
        {
            showBoardAnimOnlyOnce = false;
            ShowResultPage();
            return;
        }
        if (videoAdWasUsed) ShowAfterVideo();
        else ShowAgain();
    }

    /// <summary>The page back after a video was asked for: continue or next level, the earned panel.</summary>
    private void ShowAfterVideo()
    {
        getButtonAnim?.Hide();
        if (useNextLevelProgressAnim)
        {
            nextLevelAnim?.Show();
            continueButtonAnim?.Show();
        }
        else if (!finishedLevel)
        {
            continueButtonAnim?.Show();
            nextLevelAnim?.Hide();
            nextLevel2Anim?.Hide();
        }
        else if (!firstTimeLevelUnlocked)
        {
            MoveAside();
            nextLevelAnim?.Hide();
            ShowSecondNextLevelOrContinue();
        }
        else if (nextLevelAnim is not null)
        {
            continueButtonAnim?.Hide();
            nextLevelAnim.Show();
            nextLevel2Anim?.Hide();
        }
        else ShowSecondNextLevelOrContinue();
        multiplierContentAnim?.Show();
        videoButtonAnim?.Hide();
        videoAdRewardAnim?.Show();
        Sound(SfxManager.ClipType.buttonSlide);
    }

    private void ShowSecondNextLevelOrContinue()
    {
        if (nextLevel2Anim is not null)
        {
            continueButtonAnim?.Hide();
            nextLevel2Anim.Show();
        }
        else continueButtonAnim?.Show();
    }

    private void MoveAside()
    {
        if (getButtonTransformDelta is not null) getButtonTransformDelta.LocalPosition = GetButtonAside;
        if (nextLevelButtonTransformDelta is not null) nextLevelButtonTransformDelta.LocalPosition = NextLevelButtonAside;
    }

    /// <summary>The page back without a video request: collect or next level beside the video offer.</summary>
    private void ShowAgain()
    {
        if (useNextLevelProgressAnim)
        {
            nextLevelAnim?.Show();
            getButtonAnim?.Show();
        }
        else if (!finishedLevel)
        {
            nextLevelAnim?.Hide();
            nextLevel2Anim?.Hide();
            getButtonAnim?.Show();
        }
        else if (firstTimeLevelUnlocked)
        {
            if (nextLevelAnim is not null)
            {
                getButtonAnim?.Hide();
                nextLevelAnim.Show();
                nextLevel2Anim?.Hide();
            }
            else if (nextLevel2Anim is not null && Title != VarionTypeEnum.Alvetta)
            {
                getButtonAnim?.Hide();
                nextLevel2Anim.Show();
            }
            else
            {
                nextLevel2Anim?.Hide();
                getButtonAnim?.Show();
            }
            if (PaysVideoRewardOnItsOwn())
            {
                AddVideoReward();
                multiplierContentAnim?.Hide();
                videoButtonAnim?.Hide();
                videoAdRewardAnim?.Show();
                Sound(SfxManager.ClipType.buttonSlide);
                continueButtonAnim?.Hide();
                return;
            }
        }
        else
        {
            nextLevelAnim?.Hide();
            if (nextLevel2Anim is not null)
            {
                getButtonAnim?.Hide();
                nextLevel2Anim.Show();
            }
            else getButtonAnim?.Show();
        }
        multiplierContentAnim?.Show();
        videoButtonAnim?.Show();
        videoAdRewardAnim?.Hide();
        Sound(SfxManager.ClipType.buttonSlide);
        continueButtonAnim?.Hide();
    }

    /// <summary>Two titles pay the multiplied reward without a video from their third level on.</summary>
    private static bool PaysVideoRewardOnItsOwn() =>
        Title is VarionTypeEnum.Elvasko or VarionTypeEnum.Gallivo && (LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0) > 1;

    public void HandleBoardHide(B board)
    {
        if (board == B.resultPage) HideResultPage();
    }

    public void HideResultPage()
    {
        StopRoutine(RevealRoutine);
        multiplierContentAnim?.Hide();
        videoButtonAnim?.Hide();
        getButtonAnim?.Hide();
        nextLevelAnim?.Hide();
        nextLevel2Anim?.Hide();
        SfxManager.Instance?.StopTossingCoinsAudio();
    }

    // ---- the next-level button and the collect button's background ----

    public void UpdateNextLevelButton()
    {
        var levels = LevelSelectController.Instance;
        if (levels is null) return;
        if (levelIconsObjects.Length > 0)
        {
            int next = levels.CurrentSelectedLevelIndex + 1;
            int count = levels.levelParameters.Length;
            if (levels.loopLevels && count > 0) next %= count;
            for (int i = 0; i < levelIconsObjects.Length; i++) levelIconsObjects[i]?.SetActive(i == next);
        }
        var sprite = levels.GetNextLevelSprite;
        if (nextImageButton is not null) nextImageButton.Sprite = sprite;
        if (nextImageButtonBackground is not null) nextImageButtonBackground.Sprite = sprite;
        if (nextLevelAnim?.GetComponent<Image>() is { } image) image.Sprite = sprite;
        if (nextLevelTxt is null) return;
        bool last = levels.ItsLastAvailableLevel();
        if (nextLevelTxt is Label label) label.SetText(last ? comingSoonLabelKey : goLabelKey);
        else nextLevelTxt.Value = last ? "COMING\nSOON" : "GO";
    }

    public void SetNextLevelButtonContents()
    {
        bool video = LevelSelectController.Instance?.CanShowVideoContentForUnlockNextLevel ?? false;
        foreach (var o in nextLevelNormalContents) o?.SetActive(!video);
        foreach (var o in nextLevelVideoContents) o?.SetActive(video);
    }

    public void UpdateGetButtonBg()
    {
        if (resultPageGetButtonBgImageDefaultColors is null)
        {
            resultPageGetButtonBgImageDefaultColors = new Color[resultPageGetButtonBgImage.Length];
            for (int i = 0; i < resultPageGetButtonBgImage.Length; i++)
                resultPageGetButtonBgImageDefaultColors[i] = resultPageGetButtonBgImage[i]?.Color ?? Color.White;
        }
        if (!InReview && RemoteValue.GetParameter("_GAME_END_USE_TRANSPARENT_GET_BUTTON", false))
        {
            foreach (var image in resultPageGetButtonBgImage)
                if (image is not null) image.Color = Color.White.WithAlpha(0f);
            return;
        }
        for (int i = 0; i < resultPageGetButtonBgImage.Length; i++)
            if (resultPageGetButtonBgImage[i] is { } image) image.Color = resultPageGetButtonBgImageDefaultColors[i];
        if (Title != VarionTypeEnum.Yestova) return;
        if (getButtonAnim is not null)
        {
            getButtonAnim.Transform.LocalScale = new Vector3(1.5f);
            getButtonAnim.speed = 2f;
        }
        if (videoButtonAnim is not null) videoButtonAnim.Transform.LocalScale = new Vector3(0.9f);
    }

    private void ShowNextImageShare(float share)
    {
        if (nextImageButton is not null) nextImageButton.FillAmount = share;
        if (nextImageText is not null) nextImageText.Value = share.ToString("P0", CultureInfo.CurrentCulture);
    }

    // ---- the reveal ----

    /// <summary>A key, a finger or the mouse button is down (a touch ending this frame is not).</summary>
    private static bool AnyHeld() => Input.AnyKey;

    /// <summary>A fresh press after a release skips every remaining count to its end.</summary>
    private void CheckTouch()
    {
        if (!AnyHeld()) _released = true;
        else if (_released) _skip = true;
    }

    private void RestartTicks()
    {
        _tickSteps = 0;
        _tickPitch = 1f;
    }

    private void Tick()
    {
        if (_tickSteps++ % 5 == 0)
        {
            Vibration.PlayMediumVibe(true);
            SfxManager.Instance?.PlaySound(_tickAlternate ? SfxManager.ClipType.resultPageTick : SfxManager.ClipType.resultPageTick2, 1f, _tickPitch, 0f, false);
            _tickAlternate = !_tickAlternate;
        }
        _tickPitch += 0.01f;
    }

    private void ShowDistance(int value)
    {
        if (Title == VarionTypeEnum.Yestova && distanceTxt is not null) distanceTxt.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
        else SetTextParameter.SetValueTxt(distanceTxt, value, "", "");
    }

    private void ShowProgressBar(float progress)
    {
        if (progressBarImageFill is not null) progressBarImageFill.FillAmount = progress;
        if (barPointer is not null && barPointer0 is not null && barPointer1 is not null)
            barPointer.LocalPosition = Vector3.Lerp(barPointer0.LocalPosition, barPointer1.LocalPosition, Mathf.Clamp01(progress));
    }

    private void SwitchBarTarget()
    {
        if (barTargetEnabled is not null) barTargetEnabled.Enabled = true;
    }

    /// <summary>
    /// Count step of a counter: <paramref name="unit"/> a frame to the nearest whole number, or, when that would take
    /// longer than <paramref name="duration"/> at 60 steps a second, the step that makes it last about that long.
    /// </summary>
    private static int CountStep(int total, float unit, float duration)
    {
        int step = Math.Max(1, (int)MathF.Round(unit));
        float q = total / (float)step / 60f;
        if (q > duration) step = (int)MathF.Round(q / duration * unit);
        return Math.Max(step, 1);
    }

    private static readonly VarionTypeEnum[] WaitBeforeReveal =
    {
        VarionTypeEnum.Quarvel, VarionTypeEnum.Tervanti, VarionTypeEnum.Uvestra, VarionTypeEnum.Welvaro, VarionTypeEnum.Xandrel,
        VarionTypeEnum.Yestova, VarionTypeEnum.Ardivane, VarionTypeEnum.Brevondo,
    };

    private IEnumerator BoardAnimation()
    {
        bool finished = finishedLevel;
        OnResultPageShowEvent?.Invoke(finished);
        if (barPointerNormal is not null && barPointerCrash is not null)
        {
            barPointerNormal.SetActive(true);
            barPointerCrash.SetActive(false);
        }
        celebrationHero?.SetActive(finished);
        if (!finished) levelWinBgAnim?.HideImmediately();
        yellowBar?.SetActive(!finished);
        if (Array.IndexOf(WaitBeforeReveal, Title) >= 0) yield return Wait.Seconds(1.5f);
        if (celebrationHero is not null && finished) yield return Wait.Seconds(3.2f);
        yield return null;
        while (FinishTarget.IsShredding) yield return null;

        if (finished) levelWinBgAnim?.Show();
        bool hud = DebugController.GetDebugValue(DebugValueType.HUD_ENABLED);
        if (hud)
        {
            if (finished && startResultScreenAnimation is not null)
            {
                startResultScreenAnimation.SceneObject.SetActive(true);
                startResultScreenAnimation.Show();
                yield return Wait.Seconds(1.8f);
                startResultScreenAnimation.Hide();
            }
            foreach (var panel in extraTitlePanels)
            {
                if (panel is null) continue;
                panel.SceneObject.SetActive(true);
                panel.Show();
            }
        }

        _skip = !RemoteValue.GetParameter("_GAME_END_DISABLE_AUTOSKIP", false);
        _released = !AnyHeld();
        ShowProgressBar(0f);
        yield return null;

        if (!hud)
        {
            BoardManager.Instance?.HideBoard();
            while (AnyHeld()) yield return null;
            while (!Input.AnyKeyDown) yield return null;
            ButtonGet();
            yield break;
        }

        CheckTouch();
        if (!_skip) yield return Wait.Seconds(0.125f);

        // distance
        RestartTicks();
        _tickAlternate = false;
        int distanceStep = CountStep(totalDistance, Time.FixedDeltaTime * 220f, distanceAnimDuration);
        if (distanceAnim is not null)
        {
            distanceAnim.Show();
            int value = 0;
            do
            {
                ShowDistance(value);
                value = (int)Math.Min((long)value + distanceStep, totalDistance);
                float progress = Progress01(value);
                ShowProgressBar(progress);
                if (finished && progress >= 1f) SwitchBarTarget();
                Tick();
                CheckTouch();
                yield return null;
            }
            while (!_skip && totalDistance - value >= 1);
        }
        if (finished) SwitchBarTarget();
        ShowDistance(totalDistance);
        ShowProgressBar(Progress01());
        if (!finished && barPointerNormal is not null && barPointerCrash is not null)
        {
            barPointerNormal.SetActive(false);
            barPointerCrash.SetActive(true);
        }
        rewardAnim?.Show();
        downGradientAnim?.Show();
        if (!_skip) yield return Wait.RealSeconds(0.375f);

        // reward and bonus
        levelVariantBar?.Show(0.75f);
        yield return CountUp(rewardTxt, totalReward, rewardAnimDuration);
        bonusAnim?.Show();
        if (!_skip) yield return Wait.RealSeconds(0.375f);
        yield return CountUp(bonusTxt, totalBonus, bonusAnimDuration);
        hiscoreAnim?.Show();

        if (QVPluginsBinding.Instance?.TryShowInterstitialAdBeforeResultPage() == true) yield return Wait.Seconds(1.05f);

        if (finished && starsReachedObjects.Length > 0)
        {
            int stars = FinishFlag2D.ReachedStars;
            LevelSelectController.Instance?.SetReachedStars(stars);
            for (int i = 0; i < starsReachedObjects.Length && i < 3; i++) starsReachedObjects[i]?.SetActive(stars >= i + 1);
            foreach (var a in starsAnims) a?.Enable();
        }
        if (useSimpleProgressImage && nextImageButton is not null) nextImageButton.FillAmount = Progress01();

        if (!useNextLevelProgressAnim)
        {
            if (!_skip) yield return Wait.Seconds(0.375f);
            multiplierContentAnim?.Show();
            videoButtonAnim?.Show();
            Sound(SfxManager.ClipType.buttonSlide);
            yield return Wait.Seconds(0.1f);
            yield return ChooseButtons(finished);
        }
        else yield return VariantProgressThenCollect(finished);
        yield return Wait.Seconds(0.45f);
    }

    private IEnumerator CountUp(Text? text, int total, float duration)
    {
        RestartTicks();
        int step = CountStep(total, 25, duration);
        int value = 0;
        do
        {
            if (text is not null) text.Value = value.ToString("N0", CultureInfo.CurrentCulture);
            value = (int)Math.Min((long)value + step, total);
            Tick();
            CheckTouch();
            yield return null;
        }
        while (!_skip && total - value > 0);
        if (text is not null) text.Value = total.ToString("N0", CultureInfo.CurrentCulture);
    }

    private float CollectDelay => RemoteValue.GetParameter("_GAME_RESULT_COLLECT_DELAY", COLLECT_BUTTON_DELAY_DEFAULT);
    private float SecondNextLevelDelay => InReview ? 0f : RemoteValue.GetParameter("_GAME_NEXT_LEVEL2_BUTTON_DELAY", 1f);

    private static IEnumerator WaitIfAny(float seconds)
    {
        if (seconds > 0f) yield return Wait.Seconds(seconds);
    }

    /// <summary>Which buttons come after the counts on a level without variant progress.</summary>
    private IEnumerator ChooseButtons(bool finished)
    {
        if (finished && firstTimeLevelUnlocked)
        {
            if (Title != VarionTypeEnum.Alvetta)
            {
                yield return WaitIfAny(SecondNextLevelDelay);
                if (nextLevelAnim is not null) nextLevelAnim.Show();
                else if (nextLevel2Anim is not null) nextLevel2Anim.Show();
                else getButtonAnim?.Show();
            }
            else
            {
                yield return WaitIfAny(InReview ? MathF.Min(CollectDelay, 0.25f) : CollectDelay);
                nextLevelAnim?.Hide();
                nextLevel2Anim?.Hide();
                getButtonAnim?.Show();
            }
            if (PaysVideoRewardOnItsOwn())
            {
                AddVideoReward();
                multiplierContentAnim?.Hide();
                videoButtonAnim?.Hide();
                videoAdRewardAnim?.Show();
            }
        }
        else if (finished)
        {
            if (nextLevel2Anim is not null)
            {
                yield return WaitIfAny(SecondNextLevelDelay);
                getButtonAnim?.Hide();
                nextLevel2Anim.Show();
                Sound(SfxManager.ClipType.buttonSlide);
            }
            else
            {
                yield return WaitIfAny(InReview ? 0f : CollectDelay);
                if (getButtonTransformDelta is not null) getButtonTransformDelta.LocalPosition = GetButtonAside;
                ShowCollect();
            }
        }
        else
        {
            yield return WaitIfAny(InReview ? 0f : CollectDelay);
            nextLevel2Anim?.Hide();
            getButtonAnim?.Show();
        }
    }

    private void ShowCollect()
    {
        nextLevel2Anim?.Hide();
        getButtonAnim?.Show();
        Sound(SfxManager.ClipType.buttonSlide);
    }

    /// <summary>Levels with variants: the next-level picture fills up to the reached variant, then the collect step.</summary>
    private IEnumerator VariantProgressThenCollect(bool finished)
    {
        var variants = LevelVariants.Instance;
        int count = variants?.VariantCount ?? 0;
        int current = LevelSelectController.Instance?.CurrentVariantIndex ?? 0;
        if (nextImageButton is null || nextImageText is null || allLevelsAndVariantsWasUnlocked || count <= 0)
        {
            if (!_skip) yield return Wait.Seconds(0.375f);
        }
        else
        {
            float share = current / (float)count;
            ShowNextImageShare(share);
            nextLevelAnim?.Show();
            if (!_skip) yield return Wait.Seconds(0.375f);
            if (!finished)
            {
                if (!_skip) yield return Wait.Seconds(0.375f);
            }
            else
            {
                float target = (current + 1) / (float)count;
                while (share < target)
                {
                    share += Time.DeltaTime * nextImageButtonSpeed;
                    if (share >= target) break;
                    ShowNextImageShare(share);
                    yield return null;
                }
                ShowNextImageShare(target);
            }
        }
        multiplierContentAnim?.Show();
        videoButtonAnim?.Show();
        Sound(SfxManager.ClipType.buttonSlide);
        float delay = InReview ? MathF.Min(CollectDelay, 0.5f) : CollectDelay;
        yield return WaitIfAny(delay);
        ShowCollect();
    }
}
