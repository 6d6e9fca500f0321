using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.Storage;
using B = Game.Flow.BoardManager.Board;

namespace Game.Vehicles;

/// <summary>
/// The upgrades of the side-view titles: the engine and the offline earnings, kept in stored settings; their prices;
/// the side-view car's speed, torque, wheel grip, start time scale and the coin multiplier, read from curves by level;
/// and the two upgrade buttons of the play menu, bought for coins or, when the player cannot pay, for a video.
/// </summary>
public sealed class Car2DParameters : Component
{
    public const int MaxUpgradesLevels = 199;
    public const string FORCE_UPGRADE_FOR_VIDEO = "_GAME_FORCE_UPGRADE_FOR_VIDEO";
    public const string MULTIPLIER_LEVEL_0 = "_GAME_UPGRADE_MULTIPLIER_LEVEL_0";
    public const string engineUpgradeIndexName = "engineUpgradeIndex";
    public const string offlineEarningUpgradeIndexName = "offlineEarningUpgradeIndex";

    private static Car2DParameters? instance;

    /// <summary>Raised after an engine upgrade with the new global engine level.</summary>
    public static event Action<int>? EngineUpgradeEvent;

    /// <summary>Raised after an offline-earnings upgrade with the new level.</summary>
    public static event Action<int>? CoinsBonusUpgradeEvent;

    static Car2DParameters() => Runtime.WorldReset += () =>
    {
        instance = null;
        EngineUpgradeEvent = CoinsBonusUpgradeEvent = null;
    };

    // ---- scene editor ----
    public AnimationCurve priceCurve = AnimationCurve.Linear(0f, 10f, 200f, 10f);
    public AnimationCurve parameterSpeedCurve = AnimationCurve.Linear(0f, 500f, 100f, 1500f);
    public AnimationCurve parameterTorqueCurve = AnimationCurve.Linear(0f, 50f, 100f, 150f);
    public AnimationCurve parameterFrictionCurve = AnimationCurve.Linear(0f, 1f, 100f, 1f);
    public AnimationCurve coinBonusCurve = AnimationCurve.Linear(0f, 1f, 200f, 1f);
    public AnimationCurve timeScaleCurve = AnimationCurve.Linear(0f, 1f, 100f, 1f);
    public HitPointAnim? levelUpAnim;
    public UpgradeButton? engineUpgradeButton;
    public UpgradeButton? earningsUpgradeButton;

    // ---- run time ----
    [NonSerialized] public BoardAnim? menuPlayBoard;
    [NonSerialized] public bool[] videoAdMask = new bool[3];
    [NonSerialized] public B lastBoard = B.none;
    [NonSerialized] public readonly List<B> ignoreUpdateBoardList = new() { B.offlineEarnings, B.rateMe, B.waitForPM };

    private BoardManager? subscribedBoards;
    private bool coinsSubscribed;

    /// <summary>The scene's manager, or none.</summary>
    public static Car2DParameters? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<Car2DParameters>();
            return instance;
        }
    }

    private static string PrefsId => LevelSelectController.CurrentPrefsID.ToString(CultureInfo.InvariantCulture);

    // ---- stored levels (every access goes to the store) ----

    /// <summary>Engine upgrades made in all levels; setting it also counts one more on the current level.</summary>
    public int engineUpgradeIndex
    {
        get => StoredSettings.GetInt(engineUpgradeIndexName, 0);
        set
        {
            StoredSettings.SetInt(engineUpgradeIndexName, value);
            engineUpgradeIndexPerLevel += 1;
        }
    }

    /// <summary>The engine level the car drives with on the current level.</summary>
    public int engineUpgradeIndexPerLevel
    {
        get => StoredSettings.GetInt(engineUpgradeIndexName + PrefsId, 0);
        set => StoredSettings.SetInt(engineUpgradeIndexName + PrefsId, value);
    }

    public int offlineEarningUpgradeIndex
    {
        get => StoredSettings.GetInt(offlineEarningUpgradeIndexName, 0);
        set => StoredSettings.SetInt(offlineEarningUpgradeIndexName, value);
    }

    // ---- lifecycle ----

    protected override void Wake()
    {
        instance = this;
        if (engineUpgradeButton is not null) engineUpgradeButton.OnButtonAction += EngineUpgradeButtonAction;
        if (earningsUpgradeButton is not null) earningsUpgradeButton.OnButtonAction += OfflineEarningsUpgradeButtonAction;
        subscribedBoards = BoardManager.Instance;
        if (subscribedBoards is not null)
        {
            subscribedBoards.OnBoardShow += HandleBoardShow;
            subscribedBoards.OnBoardHide += HandleBoardHide;
        }
        CoinsManager.CoinsChangedEvent += CoinsChanged;
        coinsSubscribed = true;
    }

    protected override void Start()
    {
        menuPlayBoard = BoardManager.Instance?.GetBoard(B.playMenu);
        if (menuPlayBoard is not null) menuPlayBoard.AllVideoOnBoardAreCached += AllVideoOnMenuPlayAreCached;
        UpdateBoard();
    }

    protected override void OnDestroy()
    {
        if (engineUpgradeButton is not null) engineUpgradeButton.OnButtonAction -= EngineUpgradeButtonAction;
        if (earningsUpgradeButton is not null) earningsUpgradeButton.OnButtonAction -= OfflineEarningsUpgradeButtonAction;
        if (subscribedBoards is { IsDestroyed: false })
        {
            subscribedBoards.OnBoardShow -= HandleBoardShow;
            subscribedBoards.OnBoardHide -= HandleBoardHide;
        }
        if (coinsSubscribed) CoinsManager.CoinsChangedEvent -= CoinsChanged;
        if (menuPlayBoard is not null) menuPlayBoard.AllVideoOnBoardAreCached -= AllVideoOnMenuPlayAreCached;
        if (instance == this) instance = null;
    }

    // ---- prices and parameters ----

    /// <summary>The price curve at the level to the nearest coin (halves to even); no lower bound.</summary>
    public int GetPrice(int upgradeLevel)
    {
        double p = Math.Round((double)priceCurve.Evaluate(upgradeLevel));
        return double.IsNaN(p) ? 0 : p >= int.MaxValue ? int.MaxValue : p <= int.MinValue ? int.MinValue : (int)p;
    }

    public int GetEngineUpgradePrice() => GetPrice(engineUpgradeIndex);
    public int GetCoinsUpgradePrice() => GetPrice(offlineEarningUpgradeIndex);

    public float GetSpeed(int upgradeLevel) => EvaluateAtLevel(parameterSpeedCurve, upgradeLevel);
    public float GetTorque(int upgradeLevel) => EvaluateAtLevel(parameterTorqueCurve, upgradeLevel);
    public float GetFriction(int upgradeLevel) => EvaluateAtLevel(parameterFrictionCurve, upgradeLevel);
    public float GetStartTimeScale(int upgradeLevel) => EvaluateAtLevel(timeScaleCurve, upgradeLevel);

    /// <summary>A curve at the level times the level multiplier; a negative level is the car's level on this level.</summary>
    private float EvaluateAtLevel(AnimationCurve curve, int upgradeLevel)
    {
        if (upgradeLevel < 0) upgradeLevel = engineUpgradeIndexPerLevel + (LevelSelectController.Instance?.PredefinedEngineLevel ?? 0);
        return curve.Evaluate(GetUpgradeMultiplier() * upgradeLevel);
    }

    /// <summary>1, except on the first level of the catalogue, where a remote value may scale the levels.</summary>
    public float GetUpgradeMultiplier() =>
        LevelSelectController.CurrentLevelIndex == 0 ? RemoteValue.GetParameter(MULTIPLIER_LEVEL_0, 1f) : 1f;

    /// <summary>The coin multiplier at an offline-earnings level; a negative level is the stored one.</summary>
    public float GetCurrentCoinMultiplier(int upgradeLevel)
    {
        if (upgradeLevel < 0) upgradeLevel = offlineEarningUpgradeIndex;
        return coinBonusCurve.Evaluate(upgradeLevel);
    }

    // ---- the board ----

    private static bool CanPay(int price) => CoinsManager.Instance is { } wallet && wallet.HasCoins(price, false, false);

    /// <summary>Refreshes levels, prices and faces of both buttons; at most one offers a video unless the remote value forces both.</summary>
    public void UpdateBoard()
    {
        engineUpgradeButton?.SetLevel(engineUpgradeIndexPerLevel, false);
        earningsUpgradeButton?.SetLevel(offlineEarningUpgradeIndex, false);
        bool forced = RemoteValue.GetParameter(FORCE_UPGRADE_FOR_VIDEO, false);
        videoAdMask = new bool[2];
        int enginePrice = GetPrice(engineUpgradeIndex), earningsPrice = GetPrice(offlineEarningUpgradeIndex);
        if (QVPluginsBinding.IsReady)
        {
            videoAdMask[0] = !CanPay(enginePrice) && QVPluginsBinding.IsVideoAvailable(QVPluginsBinding.BonusType.upgrade_engine);
            videoAdMask[1] = !CanPay(earningsPrice) && QVPluginsBinding.IsVideoAvailable(QVPluginsBinding.BonusType.upgrade_bonus);
            if (!forced && videoAdMask[0] && videoAdMask[1])
            {
                int keep;
                do keep = Rng.Range(0, 2); while (!videoAdMask[keep]);
                videoAdMask[1 - keep] = false;
            }
        }
        SetButton(engineUpgradeButton, enginePrice, videoAdMask[0]);
        SetButton(earningsUpgradeButton, earningsPrice, videoAdMask[1]);
    }

    private static void SetButton(UpgradeButton? button, int price, bool video)
    {
        if (button is null) return;
        bool can = CanPay(price);
        if (can || !video)
        {
            button.SetState(UpgradeButton.State.forCoins);
            button.SetGray(!can, false);
        }
        else
        {
            button.SetState(UpgradeButton.State.forVideo);
            button.SetGray(false, false);
        }
        button.SetPrice(price);
    }

    // ---- the buttons ----

    public void EngineUpgradeButtonAction() => ButtonAction(engineUpgradeButton, engineUpgradeIndexPerLevel,
        QVPluginsBinding.BonusType.upgrade_engine, () =>
        {
            ChangeEngineUpgradeButtonVal();
            EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_ENGINE_FOR_COINS, engineUpgradeIndex + 1);
        });

    public void OfflineEarningsUpgradeButtonAction() => ButtonAction(earningsUpgradeButton, offlineEarningUpgradeIndex,
        QVPluginsBinding.BonusType.upgrade_bonus, () =>
        {
            ChangeOfflineUpgradeButtonVal();
            EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BONUS_FOR_COINS, offlineEarningUpgradeIndex + 1);
        });

    private static void ButtonAction(UpgradeButton? button, int level, QVPluginsBinding.BonusType video, Action upgrade)
    {
        if (button is null || level >= MaxUpgradesLevels) return;
        var bank = SfxManager.Instance;
        if (button.state == UpgradeButton.State.forVideo)
        {
            bank?.PlaySound(SfxManager.ClipType.buttonDown);
            QVPluginsBinding.ShowVideo(video);
            return;
        }
        if (button.state != UpgradeButton.State.forCoins)
        {
            bank?.PlaySound(SfxManager.ClipType.buttonInactive);
            return;
        }
        var wallet = CoinsManager.Instance;
        if (wallet is not null && wallet.HasCoins(button.price, true, true))
        {
            bank?.PlaySound(SfxManager.ClipType.buttonDown);
            wallet.SpendCoins(button.price);
            upgrade();
            return;
        }
        bank?.PlaySound(SfxManager.ClipType.buttonInactive);
        button.PlayDontEnoughCoinsAnim(false);
    }

    /// <summary>One engine upgrade: the global level and the level's own grow; the level's own stops at the maximum.</summary>
    public void ChangeEngineUpgradeButtonVal()
    {
        engineUpgradeIndex = engineUpgradeIndex + 1;
        if (engineUpgradeIndexPerLevel > MaxUpgradesLevels) engineUpgradeIndexPerLevel = MaxUpgradesLevels;
        UpdateBoard();
        LevelUpFeedback(engineUpgradeButton);
        EngineUpgradeEvent?.Invoke(engineUpgradeIndex);
    }

    public void ChangeOfflineUpgradeButtonVal()
    {
        offlineEarningUpgradeIndex = Math.Clamp(offlineEarningUpgradeIndex + 1, 0, MaxUpgradesLevels);
        UpdateBoard();
        LevelUpFeedback(earningsUpgradeButton);
        CoinsBonusUpgradeEvent?.Invoke(offlineEarningUpgradeIndex);
    }

    private void LevelUpFeedback(UpgradeButton? button)
    {
        if (button is not null) levelUpAnim?.Show(button.notificationPos.X, button.notificationPos.Y);
        Vibration.PlayMediumVibe(false);
        SfxManager.Instance?.PlaySound(SfxManager.ClipType.upgrade);
    }

    public void AddVideoEngineReward()
    {
        ChangeEngineUpgradeButtonVal();
        EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_ENGINE_FOR_VIDEO, engineUpgradeIndex + 1);
    }

    public void AddVideoBonusReward()
    {
        ChangeOfflineUpgradeButtonVal();
        EventManager.LogEventUpgrade(EventManager.EventType.UPGRADE_BONUS_FOR_VIDEO, offlineEarningUpgradeIndex + 1);
    }

    // ---- board and wallet events ----

    public void HandleBoardShow(B board)
    {
        if (board == B.playMenu)
        {
            var gm = GameManager.Instance;
            bool playedBefore = GameTutorial.IsTutorialOnScene ? (gm?.AttemptsEndCounter ?? 0) > 1 : (gm?.AttemptsCounter ?? 0) != 0;
            if (playedBefore)
            {
                if (!ignoreUpdateBoardList.Contains(lastBoard)) UpdateBoard();
            }
            // a first-time player sees no upgrade controls; the controls carry the play button too, so they go only
            // where a tutorial leads the first run, or nothing would start it
            else if (GameTutorial.IsTutorialOnScene && BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.playMenu)) boards.HideControlls();
        }
        else if (board is B.gamePlay or B.gamePlayLO)
        {
            if (coinsSubscribed) CoinsManager.CoinsChangedEvent -= CoinsChanged;
            coinsSubscribed = false;
        }
        lastBoard = board;
    }

    public void HandleBoardHide(B board)
    {
    }

    public void CoinsChanged(uint oldCoins, uint newCoins)
    {
        if (engineUpgradeButton is { isUpgradeAnimationCor: true } || earningsUpgradeButton is { isUpgradeAnimationCor: true }) return;
        if (newCoins > oldCoins && BoardManager.Instance is { } boards && boards.CurrentBoardIs(B.playMenu)) UpdateBoard();
    }

    public void AllVideoOnMenuPlayAreCached() => UpdateBoard();

    public void InitializationEvent() => UpdateBoard();
}
