using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Level.Chunks;
using Game.Meta;
using Game.Vehicles.Match;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>
/// The race of the match-the-car title: the shape catalogue and its unlocks, the level and its progress, the player's
/// bodies and the opponent's copies, the switches and their perfect chain, the opponent's timed choices and the end.
/// </summary>
public sealed partial class CarTypeController : SceneSingleton<CarTypeController>
{
    /// <summary>Prefix of a shape's unlock key, "cu" + type number. It is the vehicle roster's own prefix for its
    /// "cu" + roster index keys: in this title shape numbers and roster indices share one key space, so shape 1 unlocked
    /// reads as roster vehicle 1 unlocked in the same data folder. The title has no roster, and the keys stay as stored.</summary>
    public const string CarUnlockedPrefsName = NewCarCounterManager.CarUnlockedPrefsName;
    public const string CurrentPlayedLevelName = "cpl";
    public const string CarProgressToNextUnlockName = "cptnu";

    public static int PlayerPosition = 1, OpponentPosition = 2;

    public static event Action<CarTypeEnum>? CarUnlockedEvent;
    public static event Action<CarType, bool, int>? CarTypeChangedEvent;
    public static event Action<CarType, bool, int>? OpponentCarTypeChangedEvent;
    public static event Action<CarType?, CarType?, List<CarType?>>? LevelCreatedEvent;
    public static event Action<CarType?, CarType?, List<CarType?>>? LevelStartedEvent;
    public static event Action<CarType?, CarType?, bool, int>? LevelEndedEvent;

    public List<CarTypeEnum> defaultUnlockedCars = new();
    public bool resetHeightAfterChange = true;
    public float vehicleSpeed = 10f;
    public Transform? opponentParent;
    public List<CarTypeParams> carParams = new();
    [NonSerialized] public List<CarTypeEnum> AvailableCarTypes = new(), OpponentAvailableCarTypes = new();
    [NonSerialized] public List<CarType?> AvailableCars = new();
    [NonSerialized] public List<Sprite?> AvailableCarSprites = new();
    [NonSerialized] public CarTypeEnum CurrentCarType = CarTypeEnum.None, OpponentCurrentCarType = CarTypeEnum.None;
    [NonSerialized] public CarType? CurrentCar, OpponentCurrentCar;
    [NonSerialized] public int CurrentPerfects, OpponentCurrentPerfects;
    public int StartPerfectsCount = 1;
    [NonSerialized] public CarTypeEnum lastOpponentCarType = CarTypeEnum.None, bestOpponentCarType = CarTypeEnum.None;
    [NonSerialized] public bool ItsVictory, IsFinishAnim, isGame;
    [NonSerialized] public List<CarType> cars = new(), opponentCars = new();
    [NonSerialized] public CarTypeEnum unlockCarVideoID = CarTypeEnum.None;
    [NonSerialized] public int _cl = -1;
    [NonSerialized] public float _cp01 = -1f;

    private GameManager? _game;
    private Routine? _opponentRoutine;

    public bool IsGame => isGame;
    public List<CarType> Cars => cars;
    public float VehicleSpeed => vehicleSpeed;
    public List<CarTypeParams> CarParams => carParams;

    static CarTypeController() => Runtime.WorldReset += () =>
    {
        CarUnlockedEvent = null;
        CarTypeChangedEvent = OpponentCarTypeChangedEvent = null;
        LevelCreatedEvent = LevelStartedEvent = null;
        LevelEndedEvent = null;
        PlayerPosition = 1;
        OpponentPosition = 2;
    };

    private static string Key(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored key of a shape's unlock.</summary>
    public static string UnlockKey(CarTypeEnum type) => Key(CarUnlockedPrefsName, (int)type);

    protected override void Wake()
    {
        base.Wake();
        IsFinishAnim = isGame = false;
        cars = GetComponentsInChildren<CarType>(includeInactive: true).Where(c => ChunkTypeController.ActiveBelow(c.Transform, Transform)).ToList();
        foreach (var p in carParams) p.isUnlocked = IsCarUnlocked(p.carType);
        _ = ChunkTypeController.Instance?.ChunksPool;
        for (int i = cars.Count - 1; i >= 0; i--)
            if (IsCarUnlocked(cars[i].MyCarType)) { CarSelectPanel.ShowSliderOnID = (int)cars[i].MyCarType; break; }
        opponentCars = new List<CarType>();
        foreach (var body in cars)
        {
            var copy = SceneObject.Instantiate(body.SceneObject, opponentParent ?? Transform, worldPositionStays: true).GetComponent<CarType>()!;
            copy.SetOpponent();
            opponentCars.Add(copy);
            body.Disable(true);
            copy.Disable(true);
        }
        _game = GameManager.Instance;
        if (_game is not null)
        {
            _game.OnGameplayStart += ButtonPlay;
            _game.OnGameplayStop += GameplayStopped;
        }
        ChunkTypeController.ChunkTypeChangedEvent += ChunkTypeChanged;
        ChunkTypeController.OpponentChunkTypeChangedEvent += OpponentChunkTypeChanged;
    }

    protected override void Start() => CreateLevel(false);

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false })
        {
            _game.OnGameplayStart -= ButtonPlay;
            _game.OnGameplayStop -= GameplayStopped;
        }
        ChunkTypeController.ChunkTypeChangedEvent -= ChunkTypeChanged;
        ChunkTypeController.OpponentChunkTypeChangedEvent -= OpponentChunkTypeChanged;
        if (instance == this) instance = null;
    }

    private void GameplayStopped() => isGame = false;

    // ---- level sizes, level and progress ----

    public int UniqueChunksPerLevel => CurrentLevel <= 1 ? 2 : 3;

    /// <summary>Chunk slots of the level, drawn anew on each read.</summary>
    public int ChunksLengthPerLevel => CurrentLevel switch
    {
        0 => 3,
        <= 4 => Rng.Range(4, 6),
        <= 9 => Rng.Range(4, 7),
        _ => Rng.Range(5, 8),
    };

    public int CurrentLevel
    {
        get
        {
            if (_cl < 0) _cl = Math.Max(0, StoredSettings.GetInt(CurrentPlayedLevelName, 0));
            return _cl;
        }
        set
        {
            if (value == CurrentLevel) return;
            _cl = value;
            StoredSettings.SetInt(CurrentPlayedLevelName, value);
        }
    }

    public float CurrentProgress_0_1
    {
        get
        {
            if (_cp01 < 0f) _cp01 = Math.Clamp(StoredSettings.GetFloat(CarProgressToNextUnlockName, 0f), 0f, 1f);
            return _cp01;
        }
        set
        {
            float v = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (v >= 1f)
            {
                v = 0f;
                UnlockFirstLockedCar();
                EventManager.LogGameplayEvent(EventManager.EventType.UNLOCKED_NEW_LEVEL);
            }
            _cp01 = v;
            StoredSettings.SetFloat(CarProgressToNextUnlockName, v);
        }
    }

    public static float AddLevelProgress_0_1(int level) => level switch
    {
        <= 0 => 1f,
        <= 2 => 0.5f,
        <= 6 => 0.25f,
        _ => 0.1f,
    };

    // ---- catalogue and unlocks ----

    private CarTypeParams? Entry(CarTypeEnum type) => carParams.FirstOrDefault(p => p.carType == type);

    public int GetCoinsPrice(CarTypeEnum type) => Entry(type)?.coinsPrice ?? -1;

    public Sprite? GetSprite(CarTypeEnum type) => Entry(type)?.sprite;

    public Sprite? GetNextCarSprite()
    {
        foreach (var c in cars)
            if (!IsCarUnlocked(c.MyCarType)) return GetSprite(c.MyCarType);
        return null;
    }

    public int UnlockedLevelsCount => carParams.Count(p => IsCarUnlocked(p.carType));

    public bool IsCarUnlocked(CarTypeEnum type) =>
        DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD) || defaultUnlockedCars.Contains(type)
        || GetCoinsPrice(type) <= 0 || StoredSettings.GetInt(UnlockKey(type), 0) == 1;

    public bool IsAnyCarUnlocked(IEnumerable<CarTypeEnum> types) => types.Any(IsCarUnlocked);

    public bool CanUnlockAnyCar => cars.Any(c => !IsCarUnlocked(c.MyCarType));

    /// <summary>Whether a shape is unlocked; without a race controller in the scene every shape counts as unlocked.</summary>
    public static bool IsUnlocked(CarTypeEnum type) => Instance is not { } c || c.IsCarUnlocked(type);

    public static bool IsAnyUnlocked(IEnumerable<CarTypeEnum> types) => Instance is not { } c || c.IsAnyCarUnlocked(types);

    public void UnlockCar(CarTypeEnum type)
    {
        StoredSettings.SetInt(UnlockKey(type), 1);
        ChunkTypeController.LastUnlockedCarValue = (int)type;
        ChunkPicker.ForceShowPickerAnimation = true;
        if (Entry(type) is { } p) p.isUnlocked = true;
        CarUnlockedEvent?.Invoke(type);
    }

    public void UnlockFirstLockedCar()
    {
        foreach (var c in cars)
        {
            if (IsCarUnlocked(c.MyCarType)) continue;
            UnlockCar(c.MyCarType);
            CarSelectPanel.ShowSliderOnID = (int)c.MyCarType;
            return;
        }
    }

    public void UnlockCarByVideo(CarTypeEnum type)
    {
        if (IsCarUnlocked(type))
        {
            unlockCarVideoID = CarTypeEnum.None;
            return;
        }
        unlockCarVideoID = type;
        QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.unlock_car);
    }

    public void UnlockCarByVideoSuccess()
    {
        if (unlockCarVideoID == CarTypeEnum.None) return;
        var type = unlockCarVideoID;
        UnlockCar(type);
        CarSelectPanel.ShowSliderOnID = (int)type;
        EventManager.LogCarForVideoEvent(EventManager.EventType.UNLOCK_CAR_FOR_VIDEO, CurrentLevel, type.ToString());
        unlockCarVideoID = CarTypeEnum.None;
    }

    public void CancelUnlockCarByVideo() => unlockCarVideoID = CarTypeEnum.None;

    public CarType? GetCar(CarTypeEnum type, bool forOpponent) =>
        (forOpponent ? opponentCars : cars).FirstOrDefault(c => c.MyCarType == type);
}
