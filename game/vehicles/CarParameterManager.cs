/*
 * Keeps the stored upgrade levels, the board that sells them and the driving parameters in step.
 * Waking seeds the missing records and subscribes to buttons, boards, coins and level loading;
 * Start then fixes the per-title flags and paints the board for the first time. A press in
 * TrackButtonAction either spends coins and calls a Change method or requests a video, whose
 * reward methods call the same Change methods. Those write the level, recompute the parameters,
 * call UpdateBoard and raise an event, in that order. Tracks are numbered 0 engine, 1 tires, 2
 * offline earnings, and videoAdMask carries the video offers between board refreshes.
 */
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Level.DrawRamp;
using Game.Meta;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace Game.Vehicles;

/// <summary>
/// The three upgrade tracks of the 3D titles (engine, tires, offline earnings): their stored levels, the prices of the
/// next step, the upgrade board of the play menu with its coin and video offers, and the vehicle parameters derived
/// from the levels.
/// </summary>
public sealed partial class CarParameterManager : Component
{
    public const int MaxUpgradesLevels = 199;
    public const int MaxDrawRampChunks = 8;
    public const int MaxDrawRampChunksWithVideo = 20;
    public const string FORCE_UPGRADE_FOR_VIDEO = "_GAME_FORCE_UPGRADE_FOR_VIDEO";
    public const string PRICE_CURVE_LINEAR_FACTOR_PERCENTAGES = "GAME_PRICE_CURVE_LINEAR_FACTOR_PERCENTAGES";
    public const string PRICE_CURVE_MULTIPLIER_FACTOR_PERCENTAGES = "GAME_PRICE_CURVE_MULTIPLIER_FACTOR_PERCENTAGES";
    public const string PRICE_CURVE_VALUE_TO_ADD = "GAME_PRICE_CURVE_VALUE_TO_ADD";
    public const int MinPrice = 10;

    public const string engineUpgradeIndexName = "engineUpgradeIndex";
    public const string engineUpgradeIndexNameExtreme = "engineUpgradeIndexE";
    public const string tiresUpgradeIndexName = "tiresUpgradeIndex";
    public const string tiresUpgradeIndexNameExtreme = "tiresUpgradeIndexE";
    public const string offlineEarningUpgradeIndexName = "offlineEarningUpgradeIndex";
    public const string offlineEarningUpgradeIndexNameExtreme = "offlineEarningUpgradeIndexE";
    private const string MaxEngineKey = "maxUnlockedEngineUpgradeIndex";
    private const string MaxBoostKey = "maxUnlockedBoostUpgradeIndex";

    public static event Action<int>? EngineUpgradeEvent;
    public static event Action<int>? BoostUpgradeEvent;
    public static event Action<int>? CoinsBonusUpgradeEvent;

    private static CarParameterManager? instance;

    /// <summary>
    /// Static fields outlive the scene's objects, so a world reset drops the cached manager and
    /// every listener of the three upgrade events; listeners must subscribe again afterwards.
    /// </summary>
    static CarParameterManager() => Runtime.WorldReset += () =>
    {
        instance = null;
        EngineUpgradeEvent = BoostUpgradeEvent = CoinsBonusUpgradeEvent = null;
    };

    // ---- editor fields ----
    public bool hideUpgradesButtonsOnEveryNewLevel;
    /// <summary>
    /// Coins by level. The default curve is flat at 10, which equals MinPrice.
    /// </summary>
    public AnimationCurve priceCurve = AnimationCurve.Linear(0f, 10f, 200f, 10f);
    /// <summary>
    /// Left empty, it is filled on waking from priceCurve; keys set in the editor are kept.
    /// </summary>
    public AnimationCurve priceCurveLinear = new();
    public float priceCurveLinearFactor;
    public float priceCurveMultiplierFactor = 1f;
    public float priceCurveValueToAdd;
    public Text? engineVal, tiresVal, offlineEarningVal;
    public UpgradeButton? engineUpgradeButton, tiresUpgradeButton, offlineEarningsUpgradeButton;
    public HitPointAnim? levelUpAnim;
    /// <summary>
    /// Compared with the highest unlocked level in SetTrackState: with 50, a highest level of 48
    /// still gives the plain button states and 49 gives the customize states.
    /// </summary>
    public int downgradeFromLevelIndex = 50;
    /// <summary>
    /// Counts engine and tires per game level for parameters and display. The global levels are
    /// still written with every change and still set the prices.
    /// </summary>
    public bool useUpgradesPerLevel;
    /// <summary>
    /// Shows the global levels even with per-level counting, and also lifts the level cap through
    /// MaxEngineUpgradesLevels.
    /// </summary>
    public bool dontResetUpgradeLabel;

    // ---- run-time state ----
    [NonSerialized] public BoardAnim? menuPlayBoard, menuPlayBoardLiveOps;
    /// <summary>
    /// One slot per track, true where a video is offered. It is kept between refreshes so that an
    /// offer does not jump to another button until UpdateVideoOffers draws again.
    /// </summary>
    [NonSerialized] public bool[] videoAdMask = new bool[3];
    /// <summary>
    /// Lets one UpdateBoard call go through FirstRefresh; that call or RefreshBoard clears it.
    /// </summary>
    [NonSerialized] public bool firstUpdateBoardAfterSceneLoad = true;
    /// <summary>
    /// Written at the end of HandleBoardShow, so during that handler it still names the board shown
    /// before.
    /// </summary>
    [NonSerialized] public B lastBoard = B.none;
    /// <summary>
    /// Coming back to the play menu from one of these boards skips the full refresh, which would
    /// also draw the video offer anew.
    /// </summary>
    [NonSerialized] public List<B> ignoreUpdateBoardList = new() { B.offlineEarnings, B.rateMe, B.waitForPM };
    /// <summary>
    /// Guards WakeUp, which can be reached both from Wake and from the Instance getter; a second
    /// pass would subscribe every handler twice.
    /// </summary>
    [NonSerialized] public bool awaked;

    /// <summary>
    /// The board manager the handlers were added to, kept so that OnDestroy removes them from that
    /// same object and need not look one up during teardown.
    /// </summary>
    private BoardManager? subscribedBoards;
    private bool coinsSubscribed;

    /// <summary>The scene's manager; a manager found before it woke runs its wake step at once.</summary>
    public static CarParameterManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                // The field is set before WakeUp runs, so code reached from the wake step that
                // asks for Instance gets this manager instead of starting another search.
                instance = SceneObject.FindFirstOfType<CarParameterManager>();
                instance?.WakeUp();
            }
            return instance;
        }
    }

    /// <summary>The level cap of all three tracks: none when the manager keeps the global labels, else 199.</summary>
    public static int MaxEngineUpgradesLevels => Instance is { dontResetUpgradeLabel: true } ? int.MaxValue : MaxUpgradesLevels;

    /// <summary>Ramp pieces of the draw-a-ramp titles: the base count plus those earned by videos.</summary>
    public static int AvailableDrawRampChunks => MaxDrawRampChunks + LineCreator.VideoChunkCount;

    private static VarionTypeEnum Title => VarionTypeConfig.varionType;
    /// <summary>
    /// The loaded level's id as a key suffix; the invariant culture keeps the text, and so the key,
    /// the same under every system language.
    /// </summary>
    private static string Id => LevelSelectController.CurrentPrefsID.ToString(CultureInfo.InvariantCulture);
    private static string Mode(string key) => ExtremeModeController.ModeKey(key);

    // ---- stored levels (no cache: every access goes to the store) ----

    public int engineUpgradeIndex
    {
        get => StoredSettings.GetInt(Mode(engineUpgradeIndexName), 0);
        set => StoredSettings.SetInt(Mode(engineUpgradeIndexName), value);
    }

    public int tiresUpgradeIndex
    {
        get => StoredSettings.GetInt(Mode(tiresUpgradeIndexName), 0);
        set => StoredSettings.SetInt(Mode(tiresUpgradeIndexName), value);
    }

    public int offlineEarningUpgradeIndex
    {
        get => StoredSettings.GetInt(Mode(offlineEarningUpgradeIndexName), 0);
        set => StoredSettings.SetInt(Mode(offlineEarningUpgradeIndexName), value);
    }

    public int maxUnlockedEngineUpgradeIndex
    {
        // The default of -1 means that nothing was stored yet, which 0 could not tell apart from a
        // real level 0; WakeUp replaces it with the current level.
        get => StoredSettings.GetInt(Mode(MaxEngineKey), -1);
        set => StoredSettings.SetInt(Mode(MaxEngineKey), value);
    }

    public int maxUnlockedBoostUpgradeIndex
    {
        get => StoredSettings.GetInt(Mode(MaxBoostKey), -1);
        set => StoredSettings.SetInt(Mode(MaxBoostKey), value);
    }

    public int engineUpgradeIndexPerLevel
    {
        // The key is the global key with the level's id appended, so the value read changes as
        // soon as another level becomes current. ClearAllUpgradesPerLevels builds the same key and
        // must stay in step with it.
        get => StoredSettings.GetInt(Mode(engineUpgradeIndexName) + Id, 0);
        set => StoredSettings.SetInt(Mode(engineUpgradeIndexName) + Id, value);
    }

    public int tiresUpgradeIndexPerLevel
    {
        get => StoredSettings.GetInt(Mode(tiresUpgradeIndexName) + Id, 0);
        set => StoredSettings.SetInt(Mode(tiresUpgradeIndexName) + Id, value);
    }

    /// <summary>The engine level the board shows: the level's own with per-level counting (unless the global labels are kept).</summary>
    private int EngineDisplayLevel => useUpgradesPerLevel && !dontResetUpgradeLabel ? engineUpgradeIndexPerLevel : engineUpgradeIndex;
    /// <summary>
    /// Follows the rule of EngineDisplayLevel for the tires track.
    /// </summary>
    private int TiresDisplayLevel => useUpgradesPerLevel && !dontResetUpgradeLabel ? tiresUpgradeIndexPerLevel : tiresUpgradeIndex;

    // ---- lifecycle ----

    protected override void Wake() => WakeUp();

    private void WakeUp()
    {
        if (awaked) return;
        awaked = true;
        // Reached through the getter, the field already holds this object; reached through Wake
        // first, it is claimed here. A manager that is already registered is not displaced.
        instance ??= this;
        if (Title is VarionTypeEnum.Rindavo or VarionTypeEnum.Tervanti or VarionTypeEnum.Uvestra or VarionTypeEnum.Welvaro
            or VarionTypeEnum.Xandrel or VarionTypeEnum.Ardivane or VarionTypeEnum.Brevondo)
            hideUpgradesButtonsOnEveryNewLevel = true;
        // Remote prices are read at once when the plugin is ready; otherwise the handler waits for
        // its event and removes itself on the first call.
        if (QVPluginsBinding.IsReady) UpdateRemoteParameters();
        else QVPluginsBinding.InitializationEvent += UpdateRemoteParameters;
        // Builds the straight alternative that EvaluatePrice bends toward: it starts at the
        // level-0 price and reaches 20 times the level-10 price at level 200. With the default
        // flat curve that is 10 rising to 200.
        if (priceCurveLinear.Length == 0)
        {
            priceCurveLinear.AddKey(0f, priceCurve.Evaluate(0f));
            priceCurveLinear.AddKey(200f, 20f * priceCurve.Evaluate(10f));
        }
        // Seeds the highest unlocked level from the stored one on first use. Left at -1, the first
        // refresh would take an existing level for a newly unlocked one.
        if (maxUnlockedEngineUpgradeIndex == -1) maxUnlockedEngineUpgradeIndex = engineUpgradeIndex;
        if (maxUnlockedBoostUpgradeIndex == -1) maxUnlockedBoostUpgradeIndex = tiresUpgradeIndex;

        if (engineUpgradeButton is not null) engineUpgradeButton.OnButtonAction += EngineUpgradeButtonAction;
        if (tiresUpgradeButton is not null) tiresUpgradeButton.OnButtonAction += TiresUpgradeButtonAction;
        if (offlineEarningsUpgradeButton is not null) offlineEarningsUpgradeButton.OnButtonAction += OfflineEarningsUpgradeButtonAction;
        subscribedBoards = BoardManager.Instance;
        if (subscribedBoards is not null)
        {
            subscribedBoards.OnBoardShow += HandleBoardShow;
            subscribedBoards.OnBoardHide += HandleBoardHide;
        }
        CoinsManager.CoinsChangedEvent += CoinsChanged;
        coinsSubscribed = true;
        LevelSelectController.LevelLoadedEvent += LevelLoaded;
    }

    protected override void Start()
    {
        // Both title flags must be set before the two refreshes at the end of this method, because
        // the displayed levels, the cap and the parameters depend on them.
        if (Title == VarionTypeEnum.Kestrova) useUpgradesPerLevel = true;
        if (Title == VarionTypeEnum.Alvetta) useUpgradesPerLevel = dontResetUpgradeLabel = true;
        var boards = BoardManager.Instance;
        menuPlayBoard = boards?.GetBoard(B.playMenu);
        menuPlayBoardLiveOps = boards?.GetBoard(B.liveOps_playMenu);
        if (menuPlayBoard is not null) menuPlayBoard.AllVideoOnBoardAreCached += AllVideoOnMenuPlayAreCached;
        if (menuPlayBoardLiveOps is not null) menuPlayBoardLiveOps.AllVideoOnBoardAreCached += AllVideoOnMenuPlayAreCached;
        // This call uses up firstUpdateBoardAfterSceneLoad and, with -1, also makes the first draw
        // of the video offers.
        UpdateBoard(-1);
        UpdateCurrentCarParameters();
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added, or that already removed itself, does nothing,
        // so this needs no check of whether the plugin became ready.
        QVPluginsBinding.InitializationEvent -= UpdateRemoteParameters;
        if (engineUpgradeButton is not null) engineUpgradeButton.OnButtonAction -= EngineUpgradeButtonAction;
        if (tiresUpgradeButton is not null) tiresUpgradeButton.OnButtonAction -= TiresUpgradeButtonAction;
        if (offlineEarningsUpgradeButton is not null) offlineEarningsUpgradeButton.OnButtonAction -= OfflineEarningsUpgradeButtonAction;
        if (subscribedBoards is not null)
        {
            subscribedBoards.OnBoardShow -= HandleBoardShow;
            subscribedBoards.OnBoardHide -= HandleBoardHide;
        }
        if (coinsSubscribed) CoinsManager.CoinsChangedEvent -= CoinsChanged;
        LevelSelectController.LevelLoadedEvent -= LevelLoaded;
        if (menuPlayBoard is not null) menuPlayBoard.AllVideoOnBoardAreCached -= AllVideoOnMenuPlayAreCached;
        if (menuPlayBoardLiveOps is not null) menuPlayBoardLiveOps.AllVideoOnBoardAreCached -= AllVideoOnMenuPlayAreCached;
        // Clears the cache only when it points here, so that destroying a second manager does not
        // unregister the active one.
        if (instance == this) instance = null;
    }

    public void UpdateRemoteParameters()
    {
        // Detaches first, so the values are taken over once per subscription; when called directly
        // from WakeUp there is nothing to remove and this has no effect.
        QVPluginsBinding.InitializationEvent -= UpdateRemoteParameters;
        // Percentages become factors: 25 gives 0.25. The defaults of 0, 100 and 0 leave the price
        // curve unchanged, while the addend is used as plain coins.
        priceCurveLinearFactor = RemoteValue.GetParameter(PRICE_CURVE_LINEAR_FACTOR_PERCENTAGES, 0) * 0.01f;
        priceCurveMultiplierFactor = RemoteValue.GetParameter(PRICE_CURVE_MULTIPLIER_FACTOR_PERCENTAGES, 100) * 0.01f;
        priceCurveValueToAdd = RemoteValue.GetParameter(PRICE_CURVE_VALUE_TO_ADD, 0);
    }

    // ---- prices ----

    /// <summary>The price curve at the level, bent toward the linear curve and shaped by the remote multiplier and addend; at least 10.</summary>
    public float EvaluatePrice(int level)
    {
        float p = priceCurve.Evaluate(level);
        // A factor of 0 keeps the curve price and 1 or more gives the linear one. For example, a
        // curve price of 40, a linear price of 80 and a factor of 0.25 give 50; a multiplier of
        // 1.2 and an addend of 5 then make 65.
        if (priceCurveLinearFactor != 0f) p += (priceCurveLinear.Evaluate(level) - p) * Mathf.Clamp01(priceCurveLinearFactor);
        float result = p * priceCurveMultiplierFactor + priceCurveValueToAdd;
        // Math.Clamp passes NaN through, so NaN is caught separately and becomes the minimum
        // price.
        return float.IsNaN(result) ? MinPrice : Math.Clamp(result, MinPrice, float.MaxValue);
    }

    /// <summary>The price to the nearest whole coin (halves to even), never past the largest int however the remote values shape it.</summary>
    public int GetPrice(int level)
    {
        // Rounds 12.5 to 12 and 13.5 to 14. The comparison is made in double because casting a
        // value beyond the int range would not give a usable price.
        double p = Math.Round((double)EvaluatePrice(level));
        return p >= int.MaxValue ? int.MaxValue : (int)p;
    }

    /// <summary>
    /// Prices follow the global level, also when the board shows per-level counts.
    /// </summary>
    public int GetEngineUpgradePrice() => GetPrice(engineUpgradeIndex);
    public int GetBoostUpgradePrice() => GetPrice(tiresUpgradeIndex);
    public int GetCoinsUpgradePrice() => GetPrice(offlineEarningUpgradeIndex);
    public int GetCurrentMinUpgradePrice() => Math.Min(GetEngineUpgradePrice(), Math.Min(GetBoostUpgradePrice(), GetCoinsUpgradePrice()));
    public int GetCurrentMaxUpgradePrice() => Math.Max(GetEngineUpgradePrice(), Math.Max(GetBoostUpgradePrice(), GetCoinsUpgradePrice()));

    /// <summary>
    /// Sums in long, since three prices near the int limit would overflow. Prices of 10, 11 and 11
    /// give 32 / 3, rounded to 11.
    /// </summary>
    public int GetAverageUpgradePrice() =>
        (int)Math.Round(((long)GetEngineUpgradePrice() + GetBoostUpgradePrice() + GetCoinsUpgradePrice()) / 3.0);

    // ---- level changes ----

    private static int ClampLevel(long level) => (int)Math.Clamp(level, 0L, MaxEngineUpgradesLevels);

    public void ChangeEngineVal(bool up) => ChangeEngineVal(up ? 1 : -1);
    public void ChangeTiresVal(bool up) => ChangeTiresVal(up ? 1 : -1);
    public void ChangeOfflineEarningVal(bool up) => ChangeOfflineEarningVal(up ? 1 : -1);

    public void ChangeEngineVal(int delta)
    {
        // Adding in long keeps an uncapped level plus a large delta from wrapping before the
        // clamp. At a cap of 199, 199 + 1 stays 199, and 0 - 1 stays 0.
        engineUpgradeIndex = ClampLevel((long)engineUpgradeIndex + delta);
        // The level's own count moves by the same delta but is clamped on its own: global 30 and
        // per-level 3 become 31 and 4.
        engineUpgradeIndexPerLevel = ClampLevel((long)engineUpgradeIndexPerLevel + delta);
        UpdateCurrentCarParameters();
        UpdateBoard(0);
        Vibration.PlayMediumVibe(false);
        // Listeners get the global level after clamping, and are called even when the clamp left
        // it unchanged; by then the parameters and the board are up to date.
        EngineUpgradeEvent?.Invoke(engineUpgradeIndex);
    }

    public void ChangeTiresVal(int delta)
    {
        tiresUpgradeIndex = ClampLevel((long)tiresUpgradeIndex + delta);
        tiresUpgradeIndexPerLevel = ClampLevel((long)tiresUpgradeIndexPerLevel + delta);
        UpdateCurrentCarParameters();
        UpdateBoard(1);
        Vibration.PlayMediumVibe(false);
        BoostUpgradeEvent?.Invoke(tiresUpgradeIndex);
    }

    public void ChangeOfflineEarningVal(int delta)
    {
        // This track has no per-level counterpart, so a single value is written.
        offlineEarningUpgradeIndex = ClampLevel((long)offlineEarningUpgradeIndex + delta);
        UpdateCurrentCarParameters();
        UpdateBoard(2);
        Vibration.PlayMediumVibe(false);
        CoinsBonusUpgradeEvent?.Invoke(offlineEarningUpgradeIndex);
    }

    // ---- button actions and video rewards ----

    public void EngineUpgradeButtonAction() => TrackButtonAction(0);
    public void TiresUpgradeButtonAction() => TrackButtonAction(1);
    public void OfflineEarningsUpgradeButtonAction() => TrackButtonAction(2);

    private UpgradeButton? ButtonOf(int track) => track switch { 0 => engineUpgradeButton, 1 => tiresUpgradeButton, _ => offlineEarningsUpgradeButton };

    private void TrackButtonAction(int track)
    {
        var button = ButtonOf(track);
        if (button is null) return;
        int shownLevel = track switch { 0 => EngineDisplayLevel, 1 => TiresDisplayLevel, _ => offlineEarningUpgradeIndex };
        // At the cap the press is dropped without sound or charge. The test uses the level on
        // display, which may be the per-level one.
        if (shownLevel >= MaxEngineUpgradesLevels) return;
        var bank = SfxManager.Instance;
        if (!Enum.IsDefined(button.state))
        {
            bank?.PlaySound(SfxManager.ClipType.buttonInactive);
            return;
        }
        if (button.state is UpgradeButton.State.forVideo or UpgradeButton.State.customizeForVideo)
        {
            bank?.PlaySound(SfxManager.ClipType.buttonDown);
            // Only asks for the video; no level changes here. The upgrade itself is made by the
            // AddVideo reward method of the track.
            QVPluginsBinding.ShowVideo(track switch
            {
                0 => QVPluginsBinding.BonusType.upgrade_engine,
                1 => QVPluginsBinding.BonusType.upgrade_boost,
                _ => QVPluginsBinding.BonusType.upgrade_bonus,
            });
            return;
        }
        var wallet = CoinsManager.Instance;
        // Charges the price last painted on the button by SetTrackState or UpdateBoard, so the
        // player pays what was shown.
        if (wallet is null || !wallet.HasCoins(button.price, true, true))
        {
            bank?.PlaySound(SfxManager.ClipType.buttonInactive);
            button.PlayDontEnoughCoinsAnim(false);
            return;
        }
        // With global counting, coins buy an engine or tires step only from the highest unlocked
        // level. With a level of 40 and a highest of 60 the press ends here, before any coins are
        // taken.
        bool atTop = track switch
        {
            0 => engineUpgradeIndex == maxUnlockedEngineUpgradeIndex || useUpgradesPerLevel,
            1 => tiresUpgradeIndex == maxUnlockedBoostUpgradeIndex || useUpgradesPerLevel,
            _ => true,
        };
        if (!atTop) return;
        // Coins go first because the change below refreshes the board, which decides from the
        // remaining coins whether to gray the button or draw a video offer.
        wallet.SpendCoins(button.price);
        switch (track)
        {
            case 0:
                ChangeEngineVal(1);
                // Runs after the change, so the logged number is the new stored level plus one:
                // going from 4 to 5 logs 6.
                EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_ENGINE_FOR_COINS, engineUpgradeIndex + 1);
                break;
            case 1:
                ChangeTiresVal(1);
                EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BOOST_FOR_COINS, tiresUpgradeIndex + 1);
                break;
            default:
                ChangeOfflineEarningVal(1);
                EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BONUS_FOR_COINS, offlineEarningUpgradeIndex + 1);
                break;
        }
    }

    public void AddVideoEngineReward()
    {
        // Takes no coins and applies no highest-level test; the clamp in ChangeEngineVal is the
        // only limit.
        ChangeEngineVal(1);
        EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_ENGINE_FOR_VIDEO, engineUpgradeIndex + 1);
    }

    public void AddVideoBoostReward()
    {
        ChangeTiresVal(1);
        EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BOOST_FOR_VIDEO, tiresUpgradeIndex + 1);
    }

    public void AddVideoBonusReward()
    {
        ChangeOfflineEarningVal(1);
        EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BONUS_FOR_VIDEO, offlineEarningUpgradeIndex + 1);
    }

    // ---- the board ----

    private static bool CanPay(int price) => CoinsManager.Instance is { } wallet && wallet.HasCoins(price, false, false);

    public void RefreshBoard()
    {
        // Cleared before the refresh so that UpdateBoard skips the FirstRefresh step.
        firstUpdateBoardAfterSceneLoad = false;
        UpdateBoard(-1);
    }

    /// <summary>Refreshes levels, prices, faces and video offers; 0, 1, 2 name the track just changed, -1 refreshes all.</summary>
    public void UpdateBoard(int buttonDownIndex)
    {
        int enginePrice = GetEngineUpgradePrice(), tiresPrice = GetBoostUpgradePrice(), coinsPrice = GetCoinsUpgradePrice();
        // Decides whether the video offers are drawn again. A full refresh does so; after an
        // upgrade it happens only when the next step of that track is no longer affordable, so
        // otherwise the current offer stays where it is.
        bool reroll = buttonDownIndex switch
        {
            0 => !CanPay(enginePrice),
            1 => !CanPay(tiresPrice),
            2 => !CanPay(coinsPrice),
            -1 => true,
            _ => false,
        };

        int engine = engineUpgradeIndex, tires = tiresUpgradeIndex, coins = offlineEarningUpgradeIndex;
        int engineShown = EngineDisplayLevel, tiresShown = TiresDisplayLevel;
        if (engineVal is not null) engineVal.Value = engineShown.ToString(CultureInfo.InvariantCulture);
        if (tiresVal is not null) tiresVal.Value = tiresShown.ToString(CultureInfo.InvariantCulture);
        if (offlineEarningVal is not null) offlineEarningVal.Value = coins.ToString(CultureInfo.InvariantCulture);

        if (firstUpdateBoardAfterSceneLoad)
        {
            firstUpdateBoardAfterSceneLoad = false;
            FirstRefresh(engineUpgradeButton, engineShown, maxUnlockedEngineUpgradeIndex, engine);
            FirstRefresh(tiresUpgradeButton, tiresShown, maxUnlockedBoostUpgradeIndex, tires);
        }

        // Must come before SetTrackState, because RefreshTrack may raise the stored highest level
        // that SetTrackState reads to choose the button's state.
        RefreshTrack(0, engineUpgradeButton, engine, engineShown, buttonDownIndex == 0);
        RefreshTrack(1, tiresUpgradeButton, tires, tiresShown, buttonDownIndex == 1);
        if (offlineEarningsUpgradeButton is { } offline)
        {
            offline.SetLevel(coins, buttonDownIndex == 2);
            if (buttonDownIndex == 2) ShowLevelUp(offline, 2);
        }

        // Must come before the states are set, since they read videoAdMask.
        UpdateVideoOffers(reroll, enginePrice, tiresPrice, coinsPrice, engine, tires, coins);

        SetTrackState(engineUpgradeButton, enginePrice, videoAdMask[0], maxUnlockedEngineUpgradeIndex, engine);
        SetTrackState(tiresUpgradeButton, tiresPrice, videoAdMask[1], maxUnlockedBoostUpgradeIndex, tires);
        if (offlineEarningsUpgradeButton is { } o)
        {
            bool canPay = CanPay(coinsPrice);
            // Coins win over video: a marked track the player can pay for still shows its coin
            // price.
            bool video = !canPay && videoAdMask[2];
            o.SetState(video ? UpgradeButton.State.forVideo : UpgradeButton.State.forCoins);
            o.SetGray(!video && !canPay, false);
            o.SetPrice(coinsPrice);
        }
    }

    private void FirstRefresh(UpgradeButton? button, int shown, int maxUnlocked, int global)
    {
        if (button is null) return;
        if (useUpgradesPerLevel)
        {
            button.SetLevel(shown, false);
            button.SetLevelTxt(shown);
            button.SetLevelChunks(shown);
        }
        else
        {
            // With global counting the button first takes the highest unlocked level and then the
            // current level for its text and chunks, so a highest of 60 and a current 40 are both
            // passed on.
            button.SetLevel(maxUnlocked, false);
            button.SetLevelTxt(global);
            button.SetLevelChunks(global);
        }
    }

    private void RefreshTrack(int track, UpgradeButton? button, int global, int shown, bool pressed)
    {
        int maxUnlocked = track == 0 ? maxUnlockedEngineUpgradeIndex : maxUnlockedBoostUpgradeIndex;
        // True for a newly reached highest level and always with per-level counting. In the
        // per-level case the stored highest simply follows the global level, down as well as up.
        if (maxUnlocked < global || useUpgradesPerLevel)
        {
            // Stored even when the button is missing, so the record does not depend on the board's
            // layout.
            if (track == 0) maxUnlockedEngineUpgradeIndex = global;
            else maxUnlockedBoostUpgradeIndex = global;
            if (button is null) return;
            button.SetLevel(shown, pressed);
            if (pressed) ShowLevelUp(button, track);
            return;
        }
        if (button is null) return;
        // The level is at or below the highest one, so the record stays and only text and chunks
        // change; a press gives a plain click instead of the level-up effect.
        button.SetLevelTxt(global);
        button.SetLevelChunks(shown);
        if (pressed) SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonDown);
    }

    /// <summary>The floating level-up label at the button and the track's upgrade sound.</summary>
    private void ShowLevelUp(UpgradeButton button, int track)
    {
        levelUpAnim?.Show(button.notificationPos.X, button.notificationPos.Y);
        var bank = SfxManager.Instance;
        // A button's own sound replaces the shared clip. It is played outside the sound bank, so
        // the sound setting has to be checked here, with the static value when there is no bank.
        if (button.overrideAudioEffect is { } own)
        {
            if (bank?.sfxEnabled ?? SfxManager.AudioEnabled) own.Play();
            return;
        }
        var title = Title;
        SfxManager.ClipType clip;
        if (title == VarionTypeEnum.Pellasko) clip = Rng.Range(0, 2) == 0 ? SfxManager.ClipType.ticket1 : SfxManager.ClipType.ticket2;
        else if (track > 0 && title is VarionTypeEnum.Welvaro or VarionTypeEnum.Yestova or VarionTypeEnum.Brevondo)
            clip = track == 1 ? SfxManager.ClipType.ticket1 : SfxManager.ClipType.ticket2;
        else clip = SfxManager.ClipType.upgrade;
        bank?.PlaySound(clip);
    }

    private void UpdateVideoOffers(bool reroll, int enginePrice, int tiresPrice, int coinsPrice, int engine, int tires, int coins)
    {
        int max = MaxEngineUpgradesLevels;
        Span<bool> eligible = stackalloc bool[3];
        // A track qualifies for a video only when its price cannot be paid and its global level is
        // below the cap.
        eligible[0] = !CanPay(enginePrice) && engine < max;
        eligible[1] = !CanPay(tiresPrice) && tires < max;
        eligible[2] = !CanPay(coinsPrice) && coins < max;
        bool ready = QVPluginsBinding.IsReady && !QVPluginsBinding.isInReview;
        if (RemoteValue.GetParameter(FORCE_UPGRADE_FOR_VIDEO, false))
        {
            // In forced mode the mask is rebuilt on every call, whatever reroll says, and several
            // tracks can be offered at once, each needing a video of its own kind.
            Array.Fill(videoAdMask, false);
            if (!ready) return;
            for (int i = 0; i < 3; i++) videoAdMask[i] = eligible[i] && QVPluginsBinding.IsVideoAvailable(VideoKind(i));
            return;
        }
        bool anyVideo = QVPluginsBinding.IsVideoAvailable(VideoKind(0)) || QVPluginsBinding.IsVideoAvailable(VideoKind(1))
            || QVPluginsBinding.IsVideoAvailable(VideoKind(2));
        bool mayChange = reroll && ready && anyVideo;
        // A reroll clears the old offers even when no video can be shown now; without a reroll the
        // mask is left as it was.
        if (reroll) Array.Fill(videoAdMask, false);
        if (!mayChange) return;
        int marked = 0;
        for (int i = 0; i < 3; i++)
        {
            videoAdMask[i] = eligible[i];
            if (eligible[i]) marked++;
        }
        // With no or one eligible track the mask is already final.
        if (marked <= 1) return;
        int pick;
        // Draws until an eligible track comes up. With tracks 0 and 2 marked, a draw of 1 is
        // repeated; the loop can end because at least two are marked here.
        do pick = Rng.Range(0, 3); while (!videoAdMask[pick]);
        for (int i = 0; i < 3; i++) videoAdMask[i] = i == pick;
    }

    private static QVPluginsBinding.BonusType VideoKind(int track) => track switch
    {
        0 => QVPluginsBinding.BonusType.upgrade_engine,
        1 => QVPluginsBinding.BonusType.upgrade_boost,
        _ => QVPluginsBinding.BonusType.upgrade_bonus,
    };

    private void SetTrackState(UpgradeButton? button, int price, bool mark, int maxUnlocked, int global)
    {
        if (button is null) return;
        bool canPay = CanPay(price);
        bool video = !canPay && mark;
        // The highest level ever unlocked decides, not the current one, so lowering a level does
        // not bring the plain states back.
        if (maxUnlocked < downgradeFromLevelIndex - 1)
            button.SetState(video ? UpgradeButton.State.forVideo : UpgradeButton.State.forCoins);
        else
            button.SetState(video ? UpgradeButton.State.customizeForVideo : UpgradeButton.State.customizeForCoins,
                useUpgradesPerLevel || global < maxUnlocked);
        // Gray only when there is neither enough coins nor a video, that is, when the button
        // offers no way to upgrade.
        button.SetGray(!video && !canPay, false);
        button.SetPrice(price);
    }

    // ---- board, wallet and level events ----

    public void HandleBoardShow(B board)
    {
        if (board is B.gamePlay or B.gamePlayLO)
        {
            // Once a run's board shows, coin changes no longer refresh the upgrade board.
            if (coinsSubscribed) CoinsManager.CoinsChangedEvent -= CoinsChanged;
            coinsSubscribed = false;
        }
        else if (board is B.playMenu or B.liveOps_playMenu)
        {
            var gm = GameManager.Instance;
            int attemptsHere = gm?.AttemptsPerLevel ?? 0;
            // the controls give way to the pre-game board; without one they stay, or nothing would start a run
            var preGame = PreGameplayBoard.Instance;
            // The order of these branches matters: the first attempt on a level is handled before
            // the general test of whether the player has played at all.
            if (hideUpgradesButtonsOnEveryNewLevel && attemptsHere == 0)
            {
                if (preGame is not null)
                {
                    HideMenuControls();
                    // For the excepted title the controls are hidden but the pre-game step is not
                    // started from here.
                    if (Title != VarionTypeEnum.Yestova) preGame.StartPreGameplay();
                }
            }
            else if (Title == VarionTypeEnum.Mondrel && attemptsHere == 0)
            {
                if (preGame is not null) HideMenuControls();
            }
            else if (GameTutorial.IsTutorialOnScene ? (gm?.AttemptsEndCounter ?? 0) > 1 : (gm?.AttemptsCounter ?? 0) > 0)
            {
                // A full refresh for a player with attempts behind them; on a tutorial scene more
                // than one finished attempt is needed, elsewhere one started attempt is enough.
                if (!ignoreUpdateBoardList.Contains(lastBoard)) UpdateBoard(-1);
            }
            else if (preGame is not null)
            {
                HideMenuControls();
                preGame.StartPreGameplay();
            }
        }
        lastBoard = board;
    }

    private static void HideMenuControls()
    {
        var boards = BoardManager.Instance;
        // Checks the current board again, so controls are hidden only while a play menu is really
        // on display.
        if (boards is not null && (boards.CurrentBoardIs(B.playMenu) || boards.CurrentBoardIs(B.liveOps_playMenu))) boards.HideControlls();
    }

    public void HandleBoardHide(B board)
    {
    }

    public void CoinsChanged(uint oldValue, uint newValue)
    {
        // Coins that change while a button plays its upgrade animation do not repaint the board
        // under it.
        if (engineUpgradeButton is { isUpgradeAnimationCor: true } || tiresUpgradeButton is { isUpgradeAnimationCor: true }
            || offlineEarningsUpgradeButton is { isUpgradeAnimationCor: true }) return;
        // Only gains matter here; after a purchase the Change methods refresh the board
        // themselves. This also keeps spending from triggering a full refresh with a new draw.
        if (newValue <= oldValue) return;
        var boards = BoardManager.Instance;
        if (boards is not null && (boards.CurrentBoardIs(B.playMenu) || boards.CurrentBoardIs(B.liveOps_playMenu))) UpdateBoard(-1);
    }

    /// <summary>
    /// Per-level counts are read under the current level's id, so the parameters have to be
    /// computed again for each loaded level.
    /// </summary>
    public void LevelLoaded(string levelName, bool success, SceneObject[]? roots) => UpdateCurrentCarParameters();

    public void AllVideoOnMenuPlayAreCached() => UpdateBoard(-1);

    /// <summary>Clears the engine and tires levels of every level of the catalogue (when the player loops past the last level).</summary>
    public void ClearAllUpgradesPerLevels()
    {
        var levels = LevelSelectController.Instance;
        if (levels is null) return;
        foreach (var record in levels.levelParameters)
        {
            string id = record.prefsID.ToString(CultureInfo.InvariantCulture);
            // Resets only the per-level keys, as Mode forms them at the time of the call. Global
            // levels and highest unlocked levels stay, and neither the parameters nor the board
            // are refreshed here.
            StoredSettings.SetInt(Mode(engineUpgradeIndexName) + id, 0);
            StoredSettings.SetInt(Mode(tiresUpgradeIndexName) + id, 0);
        }
    }
}
