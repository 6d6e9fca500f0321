using Game.Meta.Rewards;
using System.Globalization;
using Game.Ads;
using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using Sdk.Core;
using Sdk.Core.Localization;

namespace Game.Meta;

/// <summary>
/// The result page after every ordinary attempt: the run feeds it the base reward and the distance, and when it opens
/// it decides whether the level was finished, computes the coin reward, the video multiplier and the video reward,
/// unlocks the next level on a finish, fills its texts and starts the reveal. Its moving half (board handling, the
/// reveal routine, the buttons that pay and leave) lives in the other parts of this class.
/// </summary>
public sealed partial class ResultScreenManager : SceneSingleton<ResultScreenManager>
{
    public const int DEFAULT_MULTIPLIER_MIN = 3;
    public const int DEFAULT_MULTIPLIER_MAX = 4;
    private const float EndPosNotRead = -1001f;

    /// <summary>Raised by the reveal's first step with whether the level was finished.</summary>
    public static event Action<bool>? OnResultPageShowEvent;

    static ResultScreenManager() => Runtime.WorldReset += () => OnResultPageShowEvent = null;

    // ---- texts and objects of the page ----
    public Text? titleTxt, rewardTxt, bonusTxt, distanceTxt, hiscoreTxt;
    /// <summary>Texts or labels that show the payable sum.</summary>
    public Text?[] getButtonTxts = Array.Empty<Text?>();
    public Text? videoRewardTxt, videoMultiplierTxt, earnedVideoRewardTxt;
    public Label? distanceLeftText;
    public SceneObject? winObject, failObject;
    public GuiImageAnim? winImageAnimObject;
    /// <summary>Shown when the selected vehicle's extra-coins bonus applies.</summary>
    public SceneObject?[] bonusObjects = Array.Empty<SceneObject?>();
    public LevelVariantBar? levelVariantBar;
    public MultiplierIndicator? multiplierIndicator;
    public SceneObject?[] additionalConfetti = Array.Empty<SceneObject?>();
    public Image? nextImageButton, nextImageButtonBackground;
    public Text? nextImageText;
    /// <summary>Levels with variants: progress is counted in variants and a finish unlocks the next variant.</summary>
    public bool useNextLevelProgressAnim;
    public bool useSimpleProgressImage;

    // ---- run values ----
    [NonSerialized] public int totalReward;
    [NonSerialized] public int totalBonus;
    [NonSerialized] public int totalBonusByCar;
    /// <summary>The run's distance in whole units, written by the vehicles when the run ends.</summary>
    public int totalDistance;
    [NonSerialized] public int currentVideoMultiplier = 4;
    /// <summary>The multiplier times the payable sum, at most the wallet's maximum.</summary>
    [NonSerialized] public uint totalVideoReward;
    /// <summary>The level was finished (set when the page opens).</summary>
    public bool finishedLevel;
    [NonSerialized] public bool firstTimeLevelUnlocked;
    [NonSerialized] public bool allLevelsAndVariantsWasUnlocked;
    [NonSerialized] public bool itsCarWithMoreCoinsBonus;
    [NonSerialized] public bool itsFreeRewardVideo;
    [NonSerialized] public bool needToAddResultCoins;
    [NonSerialized] public bool videoAdWasUsed;
    public int firstTotalRewardFloor = 100;
    public int secondTotalRewardFloor = 100;
    [NonSerialized] public bool showBoardAnimOnlyOnce;
    private float _ep = EndPosNotRead;

    // remote values read at opening
    private int _fakeDistance = 300, _multiplierMin = DEFAULT_MULTIPLIER_MIN, _multiplierMax = DEFAULT_MULTIPLIER_MAX;
    private float _maxProbability = 0.7f;

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;

    private static readonly VarionTypeEnum[] G9 =
    {
        VarionTypeEnum.Kestrova, VarionTypeEnum.Quarvel, VarionTypeEnum.Tervanti, VarionTypeEnum.Uvestra, VarionTypeEnum.Welvaro,
        VarionTypeEnum.Xandrel, VarionTypeEnum.Yestova, VarionTypeEnum.Ardivane, VarionTypeEnum.Brevondo,
    };

    private static bool InG9(VarionTypeEnum title) => Array.IndexOf(G9, title) >= 0;
    private static bool Is2DTitle => Title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel;

    /// <summary>The base reward of the run.</summary>
    public int TotalReward => totalReward;

    // the page has summed the run up (set as it opens, until the next opening)
    private bool _summedUp;

    /// <summary>What the collect button pays: reward, bonus and the vehicle's bonus, in 64 bits and never past the wallet's maximum.</summary>
    public long RewardSum => Math.Min((long)totalReward + totalBonus + totalBonusByCar, uint.MaxValue);

    /// <summary>The stored best distance of the current mode.</summary>
    public int BestScore
    {
        get => StoredSettings.GetInt(ExtremeModeController.IsExtreme ? "bestScoreE" : "bestScore", 0);
        set => StoredSettings.SetInt(ExtremeModeController.IsExtreme ? "bestScoreE" : "bestScore", value);
    }

    /// <summary>
    /// Adds the absolute value to the run's base reward, never past the largest int; nothing once the page has summed the
    /// run up and not paid it yet (the hero titles' page opens before the run's last points come in), so that COLLECT
    /// pays what the page says.
    /// </summary>
    public void AddTotalReward(int val)
    {
        if (needToAddResultCoins && _summedUp) return;
        totalReward = SaturatedInt((long)totalReward + Math.Abs((long)val));
    }

    /// <summary>A 2D run's distance in coins: 3 a unit up to the first floor, 2 up to the second, then 1; a run that went backwards earns nothing.</summary>
    public void AddDistanceToTotalReward()
    {
        long d = Math.Max(0, totalDistance), f = firstTotalRewardFloor, s = secondTotalRewardFloor;
        long add = d < f ? 3 * d : d < f + s ? f + 2 * d : 2 * f + s + d;
        totalReward = SaturatedInt(totalReward + add);
    }

    public void SetTotalDistance(int val) => totalDistance = val;

    private static int SaturatedInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    private static int SaturatedInt(double v) => double.IsNaN(v) ? 0 : (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    private static int Nearest(double v) => SaturatedInt(Math.Round(v));

    // ---- progress ----

    /// <summary>The run's level progress: 1 when finished, else that of the run's distance.</summary>
    public float Progress01() => finishedLevel ? 1f : Progress01(totalDistance);

    /// <summary>Level progress 0..1 of a distance along the run; on levels counted in variants, the share of variants reached.</summary>
    public float Progress01(float vehiclePos)
    {
        if (useNextLevelProgressAnim)
        {
            int count = LevelVariants.Instance?.VariantCount ?? 0;
            int current = LevelSelectController.Instance?.CurrentVariantIndex ?? 0;
            return count > 0 ? Mathf.Clamp01((current + 1) / (float)count) : 0f;
        }
        // a level whose end lies at 0 or behind the start has no progress to show
        float end = endPos;
        if (!(end > 0f)) return 0f;
        float p = vehiclePos / end;
        return float.IsNaN(p) ? 0f : Mathf.Clamp01(p);
    }

    /// <summary>
    /// The level's end coordinate along the run (z): the scene target's end, else the finish target's, else the finish
    /// zone's, else the brick wall's; -1 without any. Looked up once per loaded level.
    /// </summary>
    public float endPos
    {
        get
        {
            if (_ep != EndPosNotRead) return _ep;
            _ep = -1f;
            var target = SceneTarget.Ins ?? SceneObject.FindFirstOfType<SceneTarget>();
            if (target is not null) _ep = target.EndPos.Z;
            if (_ep < 0f && SceneObject.FindFirstOfType<FinishTarget>() is { } finish) _ep = finish.Transform.Position.Z;
            if (_ep < 0f && SceneObject.FindFirstOfType<FinishTrigger>() is { } zone)
                _ep = (zone.endPosTrans is { IsDestroyed: false } end ? end : zone.Transform).Position.Z;
            // a level that ends at a brick wall ends where its bricks stand
            if (_ep < 0f && SceneObject.FindFirstOfType<FinishBrick>() is { } brick) _ep = brick.Transform.Position.Z;
            return _ep;
        }
    }

    private void LevelLoaded(string levelName, bool success, SceneObject[]? roots) => _ep = EndPosNotRead;

    /// <summary>Where a failed run came to: the rider's body when there is a ragdoll, else the vehicle's.</summary>
    private static float RunPosition() =>
        RagdollController.Ins is { IsDestroyed: false, ragdollMainRigid: { } body } ? body.Position.Z : RearWheelDrive.WorldPos.Z;

    private float FailedProgress() => Progress01(RunPosition());

    private static int WholePercent(float progress) => (int)(progress * 100f);

    // ---- confetti ----

    /// <summary>The page's confetti rain.</summary>
    public Window_Confetti? confetti;

    /// <summary>The celebration fired while the vehicle rests in the finish zone.</summary>
    public ResultPageParticleController? resultPageParticleController;

    /// <summary>Rains confetti over the page for the given time.</summary>
    public void ShowConfetti(float duration)
    {
        foreach (var o in additionalConfetti) o?.SetActive(true);
        confetti?.Show(duration);
    }

    /// <summary>Switches the page's celebration particles on or off; nothing when the page has none.</summary>
    public void SetResultPageParticles(bool state)
    {
        // a title without the camera that carries them has none
        if (resultPageParticleController is not { IsDestroyed: false } particles) return;
        if (state) particles.Enable();
        else particles.Disable();
    }

    // ---- the opening computation ----

    /// <summary>The first showing of the page: finish, reward, unlock, multiplier and texts; then the reveal runs.</summary>
    public void ShowResultPage()
    {
        itsFreeRewardVideo = QVPluginsBinding.Instance?.ItsFreeRV ?? false;
        CoinsManager.Instance?.HideAirCoins();
        bool finished = FinishTrigger.IsDone || FinishTarget.IsDone || GameManager.win;
        if (!(finished && InG9(Title))) Time.TimeScale = 1f;
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.resultPageShow);
        UpdateNextLevelButton();
        if (useNextLevelProgressAnim || useSimpleProgressImage) ShowNextImageShare(0f);

        finishedLevel = finished;
        if (finished) ShowConfetti(6f);
        winObject?.SetActive(finished);
        if (finished) winImageAnimObject?.Show();
        failObject?.SetActive(!finished);
        if (levelVariantBar is not null)
        {
            if (useNextLevelProgressAnim) levelVariantBar.Init(finished, LevelSelectController.Instance?.CurrentVariantIndex ?? 0);
            else levelVariantBar.Init(finished, finished ? 1f : Progress01(totalDistance));
        }
        needToAddResultCoins = true;
        if (NewCarCounterManager.Instance is { } roster)
        {
            itsCarWithMoreCoinsBonus = roster.CanAddMoreCoins;
            foreach (var o in bonusObjects) o?.SetActive(itsCarWithMoreCoinsBonus);
        }
        if (rewardTxt is not null) rewardTxt.Value = "";
        if (bonusTxt is not null) bonusTxt.Value = "";
        SetTextParameter.ClearValueTxt(distanceTxt);
        ShowBestScore();

        StopRoutine(RevealRoutine);
        StartRoutine(BoardAnimation(), RevealRoutine);

        // the page opens before the run's end is announced: a streak still open is booked now, or COLLECT would pay
        // more than it says
        _summedUp = false;
        PointsManager.Instance?.EndOpenStreak();
        ComputeReward(finished);
        _summedUp = true;
        string sum = RewardSum.ToString("N0", CultureInfo.CurrentCulture);
        foreach (var t in getButtonTxts)
        {
            if (t is Label { Parameters.Count: > 0 } label) label.SetParameter(0, sum);
            else if (t is not null) t.Value = sum;
        }
        multiplierIndicator?.StartCounter((int)Math.Min(RewardSum, int.MaxValue));

        if (finished) UnlockAfterFinish();
        // the level that collect will select is read while the page shows
        if (finished && !useNextLevelProgressAnim && LevelSelectController.Instance is { } levels)
            levels.PrefetchLevel(levels.CurrentSelectedLevelIndex + 1);

        _fakeDistance = RemoteValue.GetParameter("_GAME_END_MULTIPLIER_FAKE_DISTANCE", 300);
        _multiplierMin = RemoteValue.GetParameter("_GAME_END_MULTIPLIER_MIN", DEFAULT_MULTIPLIER_MIN);
        _multiplierMax = RemoteValue.GetParameter("_GAME_END_MULTIPLIER_MAX", DEFAULT_MULTIPLIER_MAX);
        _maxProbability = RemoteValue.GetParameter("_GAME_END_MULTIPLIER_MAX_PROBABILITY", 0.7f);
        UpdateGetButtonBg();
        currentVideoMultiplier = DrawVideoMultiplier();
        ShowTitle(finished);
        ShowVideoReward();
        ShowDistanceLeft(finished);
    }

    private void ComputeReward(bool finished)
    {
        float l = LevelSelectController.Instance?.CurrentLevelSettings.CoinBonusMultiplierPerLevel ?? 1f;
        float r = RemoteValue.GetParameter("_GAME_END_COIN_MULTIPLIER", 1f);
        var title = Title;
        if (Is2DTitle)
        {
            // the 2D upgrades come with the 2D titles; until then their coin multiplier is the vehicle's own
            float v = GameManager.CoinsMultiplier;
            totalBonus = Nearest(l * ((double)v * totalReward * r));
        }
        else if (!InG9(title))
        {
            float v = CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 1f;
            totalBonus = Nearest(l * ((double)v * totalReward * r));
        }
        else if (title == VarionTypeEnum.Yestova && finished)
        {
            int p = CarParameterManager.Instance?.GetAverageUpgradePrice() ?? 0;
            long baseValue = SaturatedInt((double)p * r);
            double value = baseValue * (double)Rng.Range(1f, 1.05f);
            double share = Rng.Range(0.5f, 0.75f);
            totalBonus = SaturatedInt(share * value);
            totalReward = SaturatedInt((1 - share) * value);
        }
        else
        {
            int level = LevelSelectController.Instance?.TotalLevelID ?? 1;
            totalReward = SaturatedInt((double)totalReward * level * r);
            float v = CarParameterManager.Instance?.GetCurrentCoinMultiplier() ?? 1f;
            totalBonus = Nearest(l * ((double)v * totalReward));
        }

        if (DoubleEarningsManager.Instance is { DoubleEarningsIsOn: true } doubled)
        {
            int factor = doubled.multiplierValue == DoubleEarningsManager.MultiplierValue.triple ? 3 : 2;
            totalReward = SaturatedInt((long)totalReward * factor);
            totalBonus = SaturatedInt((long)totalBonus * factor);
        }
        totalBonusByCar = itsCarWithMoreCoinsBonus ? Nearest(0.2 * totalBonus) : 0;
        TopUpForAnUpgrade();
    }

    /// <summary>On the first levels, grows the bonus so that the wallet can buy the cheapest upgrade after collecting.</summary>
    private void TopUpForAnUpgrade()
    {
        if (GameManager.skipWasUsed || !RemoteValue.GetParameter("_GAME_UPGRADE_AFTER_EVERY_JUMP", false)) return;
        if ((LevelSelectController.Instance?.TotalLevelID ?? 1) > RemoteValue.GetParameter("_GAME_UPGRADE_AFTER_EVERY_JUMP_TO_LEVEL", 3)) return;
        long m = Math.Clamp(CarParameterManager.Instance?.GetCurrentMinUpgradePrice() ?? 0, 0, int.MaxValue);
        long wallet = CoinsManager.Instance?.CoinValue ?? 0;
        // compared in 64 bits: a large sum must not wrap around and look small
        long sum = wallet + totalReward + totalBonus + totalBonusByCar;
        if (sum < m + 1) totalBonus = SaturatedInt(totalBonus + (m + 1 - sum) + Rng.Range(50, 101));
    }

    private void UnlockAfterFinish()
    {
        RateMeController.Instance?.TryForceRateMeOnNextAttempt();
        var levels = LevelSelectController.Instance;
        if (levels is null) return;
        firstTimeLevelUnlocked = !levels.IsNextLevelUnlocked();
        allLevelsAndVariantsWasUnlocked = levels.IsAllUnlocked(true);
        if (firstTimeLevelUnlocked) EventManager.LogGameplayEvent(EventManager.EventType.UNLOCKED_NEW_LEVEL);
        bool unlocked = useNextLevelProgressAnim ? levels.UnlockNextLevelVariant() : levels.UnlockNextLevel();
        if (unlocked) firstTimeLevelUnlocked = true;
        NewCarCounterManager.DoForceDefaultCarOnNewLevel = firstTimeLevelUnlocked;
        SetNextLevelButtonContents();
    }

    private int DrawVideoMultiplier()
    {
        int min = _multiplierMin, max = _multiplierMax;
        int points = PointsManager.Instance?.GetCurrentTotalDistance() ?? 0;
        if (!Is2DTitle && points < _fakeDistance) return Rng.Range(min, max + 1);
        return Rng.Range(0f, 1f) < _maxProbability ? max : Rng.Range(min, max);
    }

    /// <summary>The video reward and its texts for the current multiplier.</summary>
    private void ShowVideoReward()
    {
        totalVideoReward = (uint)Math.Clamp((long)currentVideoMultiplier * RewardSum, 0L, uint.MaxValue);
        if (videoRewardTxt is not null) videoRewardTxt.Value = totalVideoReward.ToString("N0", CultureInfo.CurrentCulture);
        if (videoMultiplierTxt is not null) videoMultiplierTxt.Value = "x" + currentVideoMultiplier.ToString(CultureInfo.InvariantCulture);
        if (earnedVideoRewardTxt is null) return;
        if (InG9(Title) || Title == VarionTypeEnum.Orvindo) earnedVideoRewardTxt.Value = totalVideoReward.ToString(CultureInfo.InvariantCulture);
        else SetTextParameter.SetValueTxt(earnedVideoRewardTxt, (long)totalVideoReward, "EARNED: ", "");
    }

    private void ShowBestScore()
    {
        if (hiscoreTxt is null) return;
        bool newBest = totalDistance > BestScore;
        if (newBest) BestScore = totalDistance;
        string n = BestScore.ToString("N0", CultureInfo.CurrentCulture);
        string newHighscore = Core.IsInitialized ? LocalizeString.GetLocalize("new_highscore") : "";
        string counter = Core.IsInitialized ? LocalizeString.GetLocalize("highscore_counter") : "";
        var title = Title;
        string? record = title switch
        {
            VarionTypeEnum.Kestrova => Record("<color=#00E7FF>" + n + "</color>"),
            VarionTypeEnum.Quarvel => Record(n),
            VarionTypeEnum.Tervanti => Record("<color=#008BFF>" + n + "</color>"),
            VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Ardivane
                or VarionTypeEnum.Brevondo => Record("<color=#FFCC00>" + n + "</color>"),
            VarionTypeEnum.Yestova => Record("<color=#FFCC00>" + n + "%</color>"),
            _ => null,
        };
        if (newBest)
            hiscoreTxt.Value = newHighscore.Length == 0 ? "NEW HIGHSCORE!" : record ?? newHighscore.ToUpperInvariant();
        else if (counter.Length == 0) hiscoreTxt.Value = "HIGHSCORE: " + n + "m";
        else hiscoreTxt.Value = record ?? counter.ToUpperInvariant() + " " + DistanceText(n);
    }

    private static string Record(string value) => LocalizeString.GetStringFormat("label_record", "{0}", value);

    private static string DistanceText(string n) =>
        Core.IsInitialized ? LocalizeString.GetStringFormat("distance_counter", "{0}m", n) : n + "m";

    private static string Key(string key) => LocalizeString.GetLocalizeOrReplaceKey(key).ToUpperInvariant();

    private static string OneOf(params string[] keys) => Key(keys[Rng.Range(0, keys.Length)]);

    private void ShowTitle(bool finished)
    {
        if (titleTxt is null) return;
        titleTxt.Value = Title switch
        {
            VarionTypeEnum.Uvestra => finished ? OneOf("scene_completed", "new_scene_unlocked", "award_for_scene")
                : OneOf("scene_is_almost_completed", "complete_The_scene", "cut"),
            VarionTypeEnum.Welvaro or VarionTypeEnum.Brevondo => finished ? Key("prank_video_completed")
                : LocalizeString.GetStringFormat("to_unlock_next_prank", "{0} to unlock next prank",
                    (100 - WholePercent(FailedProgress())).ToString(CultureInfo.InvariantCulture) + "%"),
            VarionTypeEnum.Xandrel or VarionTypeEnum.Ardivane => finished ? Key("mission_completed") : "",
            _ => finished ? Key("mission_completed") : Key("try_again"),
        };
    }

    private void ShowDistanceLeft(bool finished)
    {
        var label = distanceLeftText;
        if (label is null) return;
        var title = Title;
        if (title == VarionTypeEnum.Yestova)
        {
            float near = Rng.Range(0.92f, 0.95f);
            string text;
            if (GameManager.win) text = "100%";
            else if (finished) text = WholePercent(near) + "%";
            else
            {
                float p = Progress01(totalDistance);
                text = WholePercent(p == 1f ? near : p) + "%";
            }
            label.SetTextDirectly(text);
        }
        else if (finished) label.SetText(new[] { "label_wow", "label_great", "label_amazing", "label_awesome" }[Rng.Range(0, 4)]);
        else if (title is VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro or VarionTypeEnum.Xandrel or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo)
            label.SetTextDirectly(WholePercent(FailedProgress()).ToString(CultureInfo.InvariantCulture) + "%");
        else SetTextParameter.SetValueTxt(label, SaturatedInt(MathF.Abs(RunPosition() - endPos)), "", "");
    }
}
