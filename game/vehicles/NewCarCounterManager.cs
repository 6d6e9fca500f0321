using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Vehicles;

/// <summary>
/// The vehicle roster of the main scene: the entries a title offers, the player's choice among them, the forced
/// vehicle of some levels, and the loading of the chosen vehicle's model at every scene start and on every change.
/// </summary>
public sealed partial class NewCarCounterManager : Component
{
    /// <summary>One roster entry, filled in the scene.</summary>
    public sealed class CarSettings
    {
        public string name = "";
        public string displayNameKey = "";
        public Sprite? sprite;
        public float speedMultiplier = 1f;
        public float weight = 1000f;
        public float weightCustomForGame = -1f;
        public bool itsWideVehicle;
        public bool addMoreCoins;
        public float addMoreBoostFactor = 1f;
        public SocialTypeEnum socialType = SocialTypeEnum.NONE;
        public DisplayAppEnumType crossPromoType = DisplayAppEnumType.NONE;

        public bool ItsSocial => socialType != SocialTypeEnum.NONE;
        public bool ItsCrossPromo => crossPromoType != DisplayAppEnumType.NONE;
        public bool ItsSpecial => ItsSocial || ItsCrossPromo;
        public bool IsSocialAvailable => ItsSocial && (SocialController.Instance?.GetButtonState(socialType) ?? false) && !QVPluginsBinding.isInReview;
        public bool IsCrossPromoAvailable => ItsCrossPromo && DisplayAppCrossPromo.IsCrossPromoAvailable(crossPromoType) && !QVPluginsBinding.isInReview;
        public bool CanAddMoreBoost => addMoreBoostFactor > 1.005f;
    }

    public const string TemplatePathScheme = "Cars/{0}";
    public const string OverrideCarPrefsName = "overrideCar";
    public const string SelectedCarPrefsName = "selectedCar";
    public const string WaitingForUnlockCarPrefsName = "waitingForUnlockCar";
    public const string NewCarTimeStartPrefsName = "ncts";
    public const string CarUnlockedPrefsName = "cu";
    public const string CarUnlockedVideoCountPrefsName = "cuvc";
    private const string ForceDefaultCarPrefsName = "_DFDCONL";
    private const string Tag = "[Vehicles] ";

    public static event Action? CarManagerInitialized;
    public static event Action<CarSettings>? UnlockedCarEvent;
    public static event Action<CarSettings>? UnlockedTemporaryCarEvent;
    public static event Action<CarSettings>? SelectedCarEvent;
    public static event Action<CarSettings, int>? WatchedVideoCarEvent;

    public static int lastSelectedCar = -1;
    public static int lastSelectedUnlockedCar = -1;
    public static bool[] videoTryAvailable = Array.Empty<bool>();
    private static int _DFDCONL = -1;
    private static NewCarCounterManager? instance;

    static NewCarCounterManager() => Runtime.WorldReset += () =>
    {
        CarManagerInitialized = null;
        UnlockedCarEvent = UnlockedTemporaryCarEvent = SelectedCarEvent = null;
        WatchedVideoCarEvent = null;
        lastSelectedCar = lastSelectedUnlockedCar = -1;
        videoTryAvailable = Array.Empty<bool>();
        _DFDCONL = -1;
        instance = null;
    };

    // ---- editor fields ----
    public SceneObject? timerSceneObject;
    public Text? timerTxt;
    public Image? unlockingCarIcon;
    public bool selectCarAfterUnlocked = true;
    public bool forceDefaultCarOnNewLevel;
    public bool autoPlayAndBoost;
    public CarSettings[] carParameters = { new() };
    public List<DisplayAppEnumType> crossPromoOrder = new();
    public SceneObject? newCarBadge;
    public int _timeIntervalForNewCar = 43200;

    // ---- run-time state ----
    private List<CarSettings>? _normalCarParameters, _specialCarParameters;
    [NonSerialized] public TemplateLoader? templateLoader;
    private TemplateLoader? _incomingLoader;
    private RearWheelDrive? carScript;
    private int _incomingCarID = -1;
    [NonSerialized] public int tryCarVideoID = -1;
    [NonSerialized] public int unlockCarVideoID = -1;
    private int _overrideCarSpecial = -999;
    private int _selectedCarID = -1;
    private int _waitingForUnlockCarID = -1;
    private BoardManager? subscribedBoards;

    public static NewCarCounterManager? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<NewCarCounterManager>();
            return instance;
        }
    }

    /// <summary>The loaded vehicle while <see cref="IsCarLoaded"/>, else null.</summary>
    public RearWheelDrive? CarScript => IsCarLoaded && carScript is { IsDestroyed: false } c ? c : null;

    public bool IsCarLoaded { get; private set; }
    public bool IsInitialized { get; private set; }

    public CarSettings[] CarParameters => carParameters;
    public List<CarSettings> NormalCarParameters { get { FillPartitions(); return _normalCarParameters!; } }
    public List<CarSettings> SpecialCarParameters { get { FillPartitions(); return _specialCarParameters!; } }

    private void FillPartitions()
    {
        if (_normalCarParameters is not null) return;
        _normalCarParameters = new List<CarSettings>(25);
        _specialCarParameters = new List<CarSettings>(25);
        foreach (var entry in carParameters)
            (entry.ItsSpecial ? _specialCarParameters : _normalCarParameters).Add(entry);
    }

    private static string Key(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    public int SelectedCarID
    {
        get
        {
            if (_selectedCarID == -1) _selectedCarID = StoredSettings.GetInt(SelectedCarPrefsName, 0);
            return _selectedCarID;
        }
        set
        {
            if (SelectedCarID == value) return;
            _selectedCarID = value;
            StoredSettings.SetInt(SelectedCarPrefsName, value);
        }
    }

    /// <summary>The selected entry; the default one when the stored selection lies outside the roster.</summary>
    public CarSettings SelectedCarSettings => SelectedCarID >= 0 && SelectedCarID < carParameters.Length ? carParameters[SelectedCarID] : carParameters[0];

    public int OverrideCarSpecial
    {
        get
        {
            if (_overrideCarSpecial == -999) _overrideCarSpecial = StoredSettings.GetInt(OverrideCarPrefsName, -1);
            return _overrideCarSpecial;
        }
        set
        {
            if (OverrideCarSpecial == value) return;
            _overrideCarSpecial = value;
            StoredSettings.SetInt(OverrideCarPrefsName, value);
        }
    }

    public static bool DoForceDefaultCarOnNewLevel
    {
        get
        {
            if (_DFDCONL == -1) _DFDCONL = StoredSettings.GetInt(ForceDefaultCarPrefsName, 0);
            return _DFDCONL == 1;
        }
        set
        {
            int v = value ? 1 : 0;
            if (DoForceDefaultCarOnNewLevel == value) return;
            _DFDCONL = v;
            StoredSettings.SetInt(ForceDefaultCarPrefsName, v);
        }
    }

    public bool ItsWideVehicle => SelectedCarSettings.itsWideVehicle;
    public bool AutoPlayAndBoost => autoPlayAndBoost;

    /// <summary>Roster index of the first entry with the entry's name; 0 when none matches.</summary>
    public int CarParametersID(CarSettings entry)
    {
        for (int i = 0; i < carParameters.Length; i++)
            if (carParameters[i].name == entry.name) return i;
        return 0;
    }

    public bool IsCarUnlocked(int carID)
    {
        if (carID == 0) return true;
        if (DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD)) return true;
        if (carID < 0 || carID >= carParameters.Length) return false;
        if (carParameters[carID].ItsSocial && QVPluginsBinding.isInReview) return true;
        return StoredSettings.GetInt(Key(CarUnlockedPrefsName, carID), 0) == 1;
    }

    public int CrossPromoOrderIndex(DisplayAppEnumType app)
    {
        if (!crossPromoOrder.Contains(app)) crossPromoOrder.Add(app);
        return crossPromoOrder.IndexOf(app);
    }

    public bool IsCrossPromoOnList(DisplayAppEnumType app) => carParameters.Any(c => c.ItsCrossPromo && c.crossPromoType == app);

    // ---- perks of the selected vehicle ----

    private CarSettings? PerkEntry
    {
        get
        {
            var selected = SelectedCarSettings;
            if (selected.socialType != SocialTypeEnum.NONE) return SpecialCarParameters.FirstOrDefault(c => c.socialType == selected.socialType);
            if (selected.crossPromoType != DisplayAppEnumType.NONE) return SpecialCarParameters.FirstOrDefault(c => c.crossPromoType == selected.crossPromoType);
            return null;
        }
    }

    public bool CanAddMoreCoins => PerkEntry?.addMoreCoins ?? false;
    public bool CanAddMoreBoost => PerkEntry?.CanAddMoreBoost ?? false;
    public float AddMoreBoostFactor => PerkEntry?.addMoreBoostFactor ?? 1f;

    // ---- lifecycle ----

    /// <summary>
    /// The titles this roster serves in place of the shared one (empty: the shared roster). A title with a roster of
    /// its own in the scene finds only that one: the shared roster steps aside when it wakes.
    /// </summary>
    public VarionTypeEnum[] titles = Array.Empty<VarionTypeEnum>();

    private bool StepsAside()
    {
        var title = VarionTypeConfig.varionType;
        if (titles.Length > 0) return Array.IndexOf(titles, title) < 0;
        return SceneObject.FindAllOfType<NewCarCounterManager>(includeInactive: true)
            .Exists(r => r != this && !r.IsDestroyed && Array.IndexOf(r.titles, title) >= 0);
    }

    protected override void Wake()
    {
        if (StepsAside())
        {
            Enabled = false;
            SceneObject.Destroy(this);
            if (instance == this) instance = null;
            return;
        }
        instance = this;
        if (TitleRoster.Active is { } own) carParameters = own;
        if (carParameters.Length == 0)
        {
            EngineLog.Error(Tag + "the roster is empty; one default entry is used");
            carParameters = new[] { new CarSettings() };
        }
        StartingPlayerLocation.CurrentPlayer = () => CarScript?.Transform;
        IsCarLoaded = false;
        templateLoader = SceneObject.AddComponent<TemplateLoader>();
        newCarBadge?.SetActive(false);
        if (videoTryAvailable.Length != carParameters.Length)
            videoTryAvailable = videoTryAvailable.Length == 0 ? new bool[carParameters.Length] : Resized(videoTryAvailable, carParameters.Length);
        for (int i = crossPromoOrder.Count - 1; i >= 0; i--)
            if (!carParameters.Any(c => c.crossPromoType == crossPromoOrder[i])) crossPromoOrder.RemoveAt(i);
        CarParameterValues.Init();
        for (int i = 0; i < carParameters.Length; i++)
        {
            CarParameterValues.AddValue(i, CarParameterValues.ValueType.SPEED, carParameters[i].speedMultiplier);
            CarParameterValues.AddValue(i, CarParameterValues.ValueType.WEIGHT, carParameters[i].weight);
        }
        var levels = LevelSelectController.Instance;
        if (levels is not null && levels.IsForcedVehicle)
        {
            if (forceDefaultCarOnNewLevel && DoForceDefaultCarOnNewLevel) SelectForcedCar(false);
            else if (OverrideCarSpecial == -1) SelectForcedCar(false);
            else SelectedCarID = OverrideCarSpecial;
        }
        DoForceDefaultCarOnNewLevel = false;
        int id = SelectedCarID;
        if (!IsCarUnlocked(id)) id = lastSelectedUnlockedCar != -1 && IsCarUnlocked(lastSelectedUnlockedCar) ? lastSelectedUnlockedCar : 0;
        ChangeCar(id, false);
        TimedUnlockStartUp();
    }

    private static bool[] Resized(bool[] flags, int length)
    {
        var copy = new bool[length];
        Array.Copy(flags, copy, Math.Min(flags.Length, length));
        return copy;
    }

    protected override void Start()
    {
        IsInitialized = true;
        subscribedBoards = BoardManager.Instance;
        if (subscribedBoards is not null) subscribedBoards.OnBoardShow += HandleBoardShow;
        SocialController.IsSocialRewardClaimEvent += UnlockCarBySocial;
        DisplayAppController.AppDisplayedEvent += UnlockCarByCrossPromo;
        CarManagerInitialized?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (subscribedBoards is { IsDestroyed: false }) subscribedBoards.OnBoardShow -= HandleBoardShow;
        SocialController.IsSocialRewardClaimEvent -= UnlockCarBySocial;
        DisplayAppController.AppDisplayedEvent -= UnlockCarByCrossPromo;
        if (instance == this) instance = null;
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.carSelect) newCarBadge?.SetActive(false);
    }

    // ---- selection and loading ----

    /// <summary>Selects a vehicle and loads its model; the vehicle in place goes at once.</summary>
    public void ChangeCar(int carID, bool wasFromClick)
    {
        if (GameManager.inGameplay || GameManager.wasInGameplay) return;
        if (carID < 0 || carID >= carParameters.Length) return;
        var levels = LevelSelectController.Instance;
        bool forced = levels is not null && levels.IsForcedVehicle;
        if (forced && wasFromClick && carID == SelectedCarID && carParameters[carID].ItsSpecial)
        {
            SelectForcedCar(true);
            return;
        }
        IsCarLoaded = false;
        // the vehicle in place and a model still loading from an earlier change both go
        _incomingLoader?.Unload();
        templateLoader?.Unload();
        carScript = null;
        lastSelectedCar = SelectedCarID;
        if (IsCarUnlocked(lastSelectedCar)) lastSelectedUnlockedCar = lastSelectedCar;
        CarSelectPanel.ShowSliderOnID = carID;
        SelectedCarID = carID;
        if (forced && carParameters[carID].ItsSpecial) OverrideCarSpecial = carID;
        LevelSelectController.SelectedVehicleIsWide = carParameters[carID].itsWideVehicle;

        _incomingLoader ??= SceneObject.AddComponent<TemplateLoader>();
        _incomingCarID = carID;
        _incomingLoader.templatePath = string.Format(CultureInfo.InvariantCulture, TemplatePathScheme, carParameters[carID].name);
        _incomingLoader.Load(CarLoaded, CarLoadedFail);
    }

    /// <summary>Selects the current level's forced vehicle and keeps it unlocked for good.</summary>
    public void SelectForcedCar(bool loadCar)
    {
        var levels = LevelSelectController.Instance;
        if (levels is null || !levels.IsForcedVehicle) return;
        OverrideCarSpecial = -1;
        string hero = levels.LoopLevelSettings.forcedHero;
        int index = Array.FindIndex(carParameters, c => c.name == hero);
        if (index < 0)
        {
            // nothing in the roster has the level's vehicle: keep the selection and unlock nothing
            EngineLog.Error(Tag + $"the level's forced vehicle '{hero}' is not in the roster; the selection is kept");
            return;
        }
        SelectedCarID = index;
        StoredSettings.SetInt(Key(CarUnlockedPrefsName, index), 1);
        if (loadCar) ChangeCar(SelectedCarID, false);
    }

    private void CarLoaded(SceneObject loaded)
    {
        var incoming = _incomingLoader!;
        var vehicle = loaded.GetComponent<RearWheelDrive>();
        if (vehicle is null)
        {
            EngineLog.Error(Tag + $"template '{incoming.templatePath}' has no RearWheelDrive on its root; it is not a vehicle");
            incoming.Unload();
            CarLoadedFail();
            return;
        }
        // the new model is in: the one it replaces goes
        (templateLoader, _incomingLoader) = (incoming, templateLoader);
        _incomingLoader?.Unload();
        IsCarLoaded = true;
        carScript = vehicle;
        var entry = carParameters[_incomingCarID];
        vehicle.Init(entry);
        vehicle.SelectCar();

        var rider = vehicle.ragdollController;
        var title = TitleGroups.Title;
        var target = rider?.ragdollMainRigid is { } main && title != VarionTypeEnum.Istovan ? main.Transform : vehicle.Transform;
        if (CameraMove.Instance is { } rig)
        {
            rig.target = target;
            rig.targetRigid = vehicle.rigid;
        }
        else CameraFollow.Instance?.SetTarget(target);
        if (SpeedParticlesController.Instance is { } lines)
            lines.bodyRigid = rider is not null && TitleGroups.IsFlyingOrRagdoll(title)
                ? rider.GetComponent<Platform.Physics3D.Rigidbody>() ?? vehicle.rigid
                : vehicle.rigid;
        PointsManager.Instance?.ChangeTargetTrans(vehicle.rigid);
        SelectedCarEvent?.Invoke(entry);
    }

    private void CarLoadedFail()
    {
        _incomingCarID = -1;
        EngineLog.Error(Tag + $"vehicle '{_incomingLoader?.templatePath}' failed to load; there is no vehicle until another one is chosen");
        IsCarLoaded = false;
        carScript = null;
    }

    /// <summary>Debug: sends the loaded vehicle to the end of the level.</summary>
    public void TeleportAtTheEnd() => CarScript?.TeleportAtTheEnd();
}
