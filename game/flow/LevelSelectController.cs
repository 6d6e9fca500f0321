/*
 * Keeps the player's place in an ordered list of level records and brings the selected record's
 * scene into the running game. A level is chosen with SetCurrentLevel and then loaded with
 * LoadCurrentLevel; StartLevelScene hands the scene to SceneLoader, whose callbacks lead to
 * FinishLevelLoaded or HandleLevelFailed, and both of these raise LevelLoadedEvent. Selection and
 * unlocks are stored by prefsID, while the selection and unlock methods take positions in the
 * list. Static fields carry state from one controller to the next until ResetStatics clears them.
 */
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Physics2D;
using Platform.Render;
using Platform.Storage;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The level catalogue of "Main": the ordered level records, the player's level progress in stored settings, the
/// additive loading of the selected level's scene with its gravity, sky, light and fog, and the level events.
/// </summary>
public sealed partial class LevelSelectController : Component
{
    public delegate void LevelControllerInitialized();
    public delegate void LevelLoaded(string levelName, bool success, SceneObject[]? roots);
    public delegate void LevelUnloaded(string levelName);
    public delegate void LevelUnlocked(int levelID, string levelName);

    public const char ListSeparator = ';';
    /// <summary>
    /// Distance that a progressBarScale of 1 stands for: a scale of 1.2 puts the finish at 600.
    /// </summary>
    public const float FinishDistanceUnit = 500f;
    private const string Tag = "[Levels] ";

    // ---- scene-editor fields ----
    public bool useLevelLightingSetup;
    public bool loopLevels;
    public SceneObject? defaultDirectionalLightObject;
    public LevelSettings[] levelParameters = { new() };
    public LevelSettings liveOpsSceneParameters = new();
    public Sprite? comingSoonSprite;
    public bool useHardResetOnButton;

    // ---- run-time state ----
    public float currentLevelFinishDistance;
    public float currentDisableAutorotationCameraFactor;
    /// <summary>
    /// Position that was selected before the last SetCurrentLevel; -1 until then, which keeps
    /// LoadCurrentLevel from announcing an unloading.
    /// </summary>
    public int lastSelectedLevelIndex = -1;
    public bool itsLiveOpsScene;
    private bool readLevelSettingsRemoteValuesState;
    /// <summary>
    /// -1 means not read from the store yet, so -1 cannot serve as a cached prefsID.
    /// </summary>
    private int _currentSelectedLevelPrefsID = -1;
    private int _luli = -1;
    private int _tlc = -1;

    // ---- process-wide state ----
    public static event LevelControllerInitialized? InitializedEvent;
    public static event LevelLoaded? LevelLoadedEvent;
    public static event LevelUnloaded? LevelUnloadingEvent;
    public static event LevelUnlocked? LevelUnlockedEvent;
    public static event LevelUnlocked? LevelUnlockedByVideoEvent;

    private static LevelSelectController? instance;
    public static bool[] videoTryAvailable = Array.Empty<bool>();
    /// <summary>
    /// Static so that it outlives the controller: the next one's Wake falls back to it when the
    /// stored selection is locked.
    /// </summary>
    public static int lastSelectedUnlockedLevelIndex = -1;
    /// <summary>
    /// First half of a handover: OnDestroy turns it into CanSetRandomVariantAtReload, so the random
    /// variant is drawn by a later controller and not by the one that asked for it.
    /// </summary>
    public static bool SetRandomVariantAtReload;
    public static bool CanSetRandomVariantAtReload;

    /// <summary>The vertical gravity of the loaded level for 3D titles (x and z are 0).</summary>
    public static Vector3 LevelGravity3D { get; private set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// A static constructor runs once per type, so the reset handler is subscribed once however
    /// many controllers come and go.
    /// </summary>
    static LevelSelectController() => Runtime.WorldReset += ResetStatics;

    // the remote lists already reported as broken: read again at each load of the main scene, each is reported once
    private static readonly HashSet<string> ReportedLists = new(StringComparer.Ordinal);

    // the level scenes that failed to load in this run (a damaged or emptied file): their entries are unavailable
    private static readonly HashSet<string> FailedScenes = new(StringComparer.Ordinal);

    private static void ResetStatics()
    {
        // Takes the same lock as ApplyPercentList, which adds to this set.
        lock (ReportedLists) ReportedLists.Clear();
        FailedScenes.Clear();
        // Setting the events to null drops their subscribers, so a listener has to subscribe again
        // after a world reset.
        InitializedEvent = null;
        LevelLoadedEvent = null;
        LevelUnloadingEvent = null;
        LevelUnlockedEvent = null;
        LevelUnlockedByVideoEvent = null;
        instance = null;
        videoTryAvailable = Array.Empty<bool>();
        lastSelectedUnlockedLevelIndex = -1;
        SetRandomVariantAtReload = false;
        CanSetRandomVariantAtReload = false;
        LevelGravity3D = new Vector3(0f, -9.81f, 0f);
    }

    /// <summary>The scene's controller: searched for when the cache is empty or destroyed (null when there is none).</summary>
    public static LevelSelectController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<LevelSelectController>();
            return instance;
        }
    }

    public static int CurrentLevelIndex => Instance?.CurrentSelectedLevelIndex ?? 0;
    public static int CurrentPrefsID => Instance?.CurrentSelectedLevelPrefsID ?? 0;

    public bool IsLevelLoaded { get; set; }
    public bool LoopLevels => loopLevels;
    public LevelSettings[] LevelParameters => levelParameters;
    public Sprite? ComingSoonSprite => comingSoonSprite;
    private int LevelCount => levelParameters.Length;

    // ---- lifecycle ----

    protected override void Wake()
    {
        // Code further down indexes the catalogue without a length check (IsForcedVehicle reads
        // record 0), so it must hold at least one record from here on.
        if (levelParameters.Length == 0)
        {
            EngineLog.Error(Tag + "the level catalogue is empty; one default level is used");
            levelParameters = new[] { new LevelSettings() };
        }
        // Sized once and kept across reloads; a later controller keeps the array, with the flags
        // set in it.
        if (videoTryAvailable.Length == 0) videoTryAvailable = new bool[LevelCount];

        // Closes gaps in the stored progress: if level 3 is unlocked but 2 is not, levels up to 3
        // are unlocked, and UnlockLevel raises its event for the ones that were missing. In a
        // marketing build IsLevelUnlocked answers true throughout, so there is no gap to close.
        int highest = 0;
        for (int i = 0; i < LevelCount; i++)
            if (IsLevelUnlocked(i)) highest = i;
        if (highest > 0 && !DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD))
            for (int i = 0; i <= highest; i++) UnlockLevel(i);

        IsLevelLoaded = false;
        // This title loads its level in Start instead, and so skips the live-ops branch and the
        // check for a locked selection.
        if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel) return;
        if (GameManager.liveOps)
        {
            LoadLiveOpsScene();
            return;
        }
        itsLiveOpsScene = false;
        if (!IsLevelUnlocked(CurrentSelectedLevelIndex))
        {
            // Prefers the last unlocked level the player was on, if it is still unlocked, and
            // otherwise level 0, which always counts as unlocked.
            int fallback = lastSelectedUnlockedLevelIndex != -1 && IsLevelUnlocked(lastSelectedUnlockedLevelIndex) ? lastSelectedUnlockedLevelIndex : 0;
            SetCurrentLevel(fallback);
        }
        LoadCurrentLevel();
    }

    protected override void Start()
    {
        if (VarionTypeConfig.varionType == VarionTypeEnum.Hestrel) LoadCurrentLevel();
        SubscribeBoards();
        // Set before the event is raised, so a handler that checks IsInitialized already sees
        // true.
        IsInitialized = true;
        InitializedEvent?.Invoke();
    }

    /// <summary>The controller has started and raised <see cref="InitializedEvent"/>.</summary>
    public bool IsInitialized { get; private set; }

    protected override void OnDestroy()
    {
        // Passes the request for a random variant on to the next controller; the flag moves only
        // here, when the controller that made the request goes away.
        if (SetRandomVariantAtReload)
        {
            SetRandomVariantAtReload = false;
            CanSetRandomVariantAtReload = true;
        }
        UnsubscribeBoards();
        // Clears the cache only if it points at this controller, so a newer one that is already
        // cached stays.
        if (instance == this) instance = null;
    }

    // ---- selection ----

    private int FirstPrefsID => levelParameters.Length > 0 ? levelParameters[0].prefsID : 0;

    public int CurrentSelectedLevelPrefsID
    {
        get
        {
            if (_currentSelectedLevelPrefsID != -1) return _currentSelectedLevelPrefsID;
            // Moves a value from the older key to the current one. The old key is deleted whether
            // or not its value is accepted, so this happens once; a negative or locked value falls
            // through to the current key, whose default is the first record's prefsID.
            if (StoredSettings.HasKey("currentSelectedLevelID"))
            {
                int legacy = StoredSettings.GetInt("currentSelectedLevelID", FirstPrefsID);
                _currentSelectedLevelPrefsID = legacy;
                StoredSettings.DeleteKey("currentSelectedLevelID");
                if (legacy >= 0 && IsLevelUnlocked(legacy))
                {
                    StoredSettings.SetInt("currentSelectedLevelPrefsID", legacy);
                    return legacy;
                }
            }
            _currentSelectedLevelPrefsID = StoredSettings.GetInt("currentSelectedLevelPrefsID", FirstPrefsID);
            return _currentSelectedLevelPrefsID;
        }
        set
        {
            // Compares with the cache, not the store: setting the same level again writes nothing.
            if (value == _currentSelectedLevelPrefsID) return;
            _currentSelectedLevelPrefsID = value;
            StoredSettings.SetInt("currentSelectedLevelPrefsID", value);
        }
    }

    /// <summary>
    /// Turns the stored prefsID into a list position. With duplicate prefsIDs the first record
    /// wins, and an id no longer in the catalogue gives 0, so the player lands on the first level.
    /// </summary>
    public int CurrentSelectedLevelIndex
    {
        get
        {
            int id = CurrentSelectedLevelPrefsID;
            for (int i = 0; i < levelParameters.Length; i++)
                if (levelParameters[i].prefsID == id) return i;
            return 0;
        }
    }

    public LevelSettings CurrentSelectedLevel
    {
        get => itsLiveOpsScene ? liveOpsSceneParameters : levelParameters[CurrentSelectedLevelIndex];
        set
        {
            // A live-ops scene leaves the stored selection alone, so the player's own level is
            // still selected after DisableLiveOps. Only the prefsID is kept, so the record should
            // be one from the catalogue.
            if (itsLiveOpsScene || value is null) return;
            CurrentSelectedLevelPrefsID = value.prefsID;
        }
    }

    public LevelSettings CurrentLevelSettings => CurrentSelectedLevel;

    /// <summary>
    /// Shifts the selection by the number of finished loops: with 5 levels, position 3 and 4 loops,
    /// (3 + 4) mod 5 gives record 2.
    /// </summary>
    public LevelSettings LoopLevelSettings =>
        loopLevels ? levelParameters[Mod(CurrentSelectedLevelIndex + TotalLoopCount, LevelCount)] : CurrentSelectedLevel;

    /// <summary>
    /// Unlike CurrentSelectedLevelIndex this answers -1 for an unknown id, so a caller must check
    /// before indexing.
    /// </summary>
    public int LevelIndexByPrefsID(int prefsID)
    {
        for (int i = 0; i < levelParameters.Length; i++)
            if (levelParameters[i].prefsID == prefsID) return i;
        return -1;
    }

    /// <summary>
    /// Running level number, starting at 1; SetCurrentLevel moves it, and it keeps rising when the
    /// catalogue loops.
    /// </summary>
    public int TotalLevelID
    {
        get => StoredSettings.GetInt("TotalLevelID", 1);
        set => StoredSettings.SetInt("TotalLevelID", value);
    }

    /// <summary>
    /// Counts how often the catalogue was played through; SetCurrentLevel raises it at each wrap,
    /// and LoopLevelSettings uses it as an offset.
    /// </summary>
    public int TotalLoopCount
    {
        get
        {
            if (_tlc == -1) _tlc = StoredSettings.GetInt("TotalLoopCount", 0);
            return _tlc;
        }
        set
        {
            if (TotalLoopCount == value) return;
            _tlc = value;
            StoredSettings.SetInt("TotalLoopCount", value);
        }
    }

    /// <summary>Selects a level (loads nothing): callers follow it with <see cref="LoadCurrentLevel"/> or a reload of "Main".</summary>
    public void SetCurrentLevel(int levelIndex)
    {
        int selected = CurrentSelectedLevelIndex;
        // Uses the requested index before it is wrapped or clamped: with 5 levels, going from 4 to
        // 5 adds 1 even though a looping catalogue then selects 0.
        TotalLevelID = TotalLevelID + (levelIndex - selected);
        // A jump back can take the number below 1: at 2, going from level 4 to 0 gives -2, which
        // becomes 1.
        TotalLevelID = Math.Max(1, TotalLevelID);

        int n = LevelCount;
        if (levelIndex >= n)
        {
            // Without looping, going past the end stays on the last level.
            if (!loopLevels) levelIndex = n - 1;
            else
            {
                Vehicles.CarParameterManager.Instance?.ClearAllUpgradesPerLevels();
                // Starts the new loop with the levels after the first locked again; in
                // VariantProgressMode the variant progress is cleared too.
                ClearAllUnlockedLevels();
                TotalLoopCount = TotalLoopCount + 1;
                EventManager.LogGameplayLoop();
                levelIndex = 0;
            }
        }
        if (levelIndex < 0)
        {
            EngineLog.Error(Tag + $"level index {levelIndex} is below 0; level 0 is selected");
            levelIndex = 0;
        }

        // Uses the position taken at the top, before the selection changes, as LoadCurrentLevel
        // needs the level being left to name it in LevelUnloadingEvent.
        lastSelectedLevelIndex = selected;
        // Runs after the loop reset: on a wrap the level being left has just been locked again, so
        // it is normally not remembered as a fallback.
        if (IsLevelUnlocked(selected)) lastSelectedUnlockedLevelIndex = selected;
        var old = levelParameters[selected];
        // The old level's own light goes off here; FinishLevelLoaded switches on the light of the
        // new one.
        if (old.customLightObject is not null && !old.customLightObject.IsDestroyed) old.customLightObject.SetActive(false);
        // Goes through the property, which stores the prefsID and does nothing while a live-ops
        // scene is on.
        CurrentSelectedLevel = levelParameters[levelIndex];
    }

    /// <summary>Starts reading the scene of the level at this index (past the last: the one <see cref="SetCurrentLevel"/>
    /// would select) on a worker thread, so that its load at the next reload of "Main" finds it read. Asked for well
    /// ahead (while the result page shows), not at the reload itself, where the read would only compete with it.</summary>
    public void PrefetchLevel(int levelIndex)
    {
        int n = LevelCount;
        if (n == 0) return;
        // Follows the wrap and clamp of SetCurrentLevel: with 5 levels, index 5 means 0 when
        // looping and 4 otherwise. A different mapping would read a scene that is not the next to
        // load.
        if (levelIndex >= n) levelIndex = loopLevels ? 0 : n - 1;
        string scene = levelParameters[Math.Max(0, levelIndex)].sceneName;
        if (!string.IsNullOrEmpty(scene)) SceneManager.Prefetch(scene);
    }

    // ---- loading ----

    public void LoadCurrentLevel()
    {
        IsLevelLoaded = false;
        // Names the level being left, not the one about to load. The upper bound guards the array
        // access; the event is skipped when no level has been selected through this controller
        // yet.
        if (lastSelectedLevelIndex != -1 && lastSelectedLevelIndex < LevelCount)
            LevelUnloadingEvent?.Invoke(levelParameters[lastSelectedLevelIndex].sceneName);
        var record = CurrentSelectedLevel;
        StartLevelScene(record.sceneName);
    }

    public void LoadLiveOpsScene()
    {
        // Set before anything loads, because FinishLevelLoaded and HandleLevelFailed take their
        // record from CurrentSelectedLevel, which returns the live-ops one only while this is
        // true.
        itsLiveOpsScene = true;
        var record = liveOpsSceneParameters;
        ApplyGravity(record.gravity);
        currentLevelFinishDistance = record.progressBarScale * FinishDistanceUnit;
        currentDisableAutorotationCameraFactor = record.disableAutorotationCameraFactor;
        ApplySky(record);
        RenderSettings.AmbientLight = record.ambientColor;
        // the level it replaces announces no unloading, but the player's vehicle held at its start point must not go
        // with it: the vehicle goes back to its own place and the arena's start point takes it
        StartingPlayerLocation.Instance?.LevelUnloading(_levelInPlace);
        StartLevelScene(record.sceneName);
    }

    /// <summary>
    /// Only switches CurrentSelectedLevel back to the catalogue; loading that level is left to the
    /// caller.
    /// </summary>
    public void DisableLiveOps() => itsLiveOpsScene = false;

    // the level scene that loaded last and is still in place
    private string _levelInPlace = "";

    // The level scene in place is unloaded only once the new one has loaded, so a level that fails to load leaves
    // the previous one playable. Loading the same scene again replaces it at once; a scene still loading when the
    // next one is asked for goes at once.
    private void StartLevelScene(string sceneName)
    {
        var loader = SceneLoader.Instance;
        var current = loader.LoadedScene;
        // a reload of "Main" already took the level scene of the last controller with it
        if (!string.IsNullOrEmpty(current) && SceneManager.GetSceneByName(current) is null) current = loader.sceneName = "";
        // With A in place, asking for B keeps A until B has loaded. Asking for C while B is still
        // loading drops B, as it is not the level in place, and A stays. Asking for A again
        // unloads it first.
        if (!string.IsNullOrEmpty(current) && (current == sceneName || current != _levelInPlace))
        {
            loader.UnloadCurrentScene();
            if (current == _levelInPlace) _levelInPlace = "";
        }
        if (string.IsNullOrEmpty(sceneName) || !SceneManager.Exists(sceneName))
        {
            EngineLog.Error(Tag + (string.IsNullOrEmpty(sceneName)
                ? "the selected level has no scene name; nothing was loaded"
                : $"level scene '{sceneName}' does not exist; nothing was loaded"));
            loader.sceneName = "";
            // The failure is reported a frame later, so that the caller finishes first. When the
            // load was asked for in Wake, listeners get time to subscribe, and a fallback tried by
            // HandleLevelFailed does not nest inside this call.
            StartRoutine(FailNextFrame());
            return;
        }
        loader.LoadScene(sceneName, HandleLevelLoaded, HandleLevelFailed, additive: true);
    }

    private System.Collections.IEnumerator FailNextFrame()
    {
        yield return null;
        HandleLevelFailed();
    }

    private void HandleLevelLoaded(SceneObject[] roots)
    {
        var loaded = SceneLoader.Instance.LoadedScene;
        var previous = _levelInPlace;
        // Changed before the old scene is unloaded: FinishWhenUnloaded compares against this name
        // to see whether its level is still the wanted one.
        _levelInPlace = loaded;
        // the level's listeners (its start point, per-level objects) meet the new level alone: the one it replaces
        // goes first, at the end of this frame
        if (!string.IsNullOrEmpty(previous) && previous != loaded && SceneManager.GetSceneByName(previous) is { } old)
        {
            StartRoutine(FinishWhenUnloaded(SceneManager.Unload(old), loaded, roots));
            return;
        }
        FinishLevelLoaded(roots);
    }

    /// <summary>
    /// Waits frame by frame for the old scene to go. If _levelInPlace has changed by then, it ends
    /// without applying settings or raising LevelLoadedEvent for the outdated level.
    /// </summary>
    private System.Collections.IEnumerator FinishWhenUnloaded(SceneOperation unload, string loaded, SceneObject[] roots)
    {
        while (!unload.IsDone) yield return null;
        // a level asked for meanwhile takes over
        if (_levelInPlace == loaded) FinishLevelLoaded(roots);
    }

    private void FinishLevelLoaded(SceneObject[] roots)
    {
        // Set ahead of LevelLoadedEvent, so that listeners reading IsLevelLoaded find it true.
        IsLevelLoaded = true;
        var record = CurrentSelectedLevel;
        ApplyGravity(record.gravity);
        currentLevelFinishDistance = record.progressBarScale * FinishDistanceUnit;
        currentDisableAutorotationCameraFactor = record.disableAutorotationCameraFactor;

        // Here the level scene brings its own lighting: it becomes the active scene, and the
        // record's sky, ambient colour, light and fog are not applied. Low quality can still turn
        // the fog off.
        if (useLevelLightingSetup)
        {
            var scene = SceneManager.GetSceneByName(record.sceneName);
            if (scene is not null) SceneManager.SetActiveScene(scene);
            if (FogOffInLowQuality) RenderSettings.Fog = false;
        }
        else
        {
            ApplySky(record);
            RenderSettings.AmbientLight = record.ambientColor;
            if (defaultDirectionalLightObject is not null && !defaultDirectionalLightObject.IsDestroyed)
            {
                // One of the two lights is on at a time: the record's own light replaces the
                // default one, and a level without its own gets the default back, which an earlier
                // level may have switched off.
                if (record.customLightObject is not null && !record.customLightObject.IsDestroyed)
                {
                    defaultDirectionalLightObject.SetActive(false);
                    record.customLightObject.SetActive(true);
                }
                else defaultDirectionalLightObject.SetActive(true);
            }
            // Fog left on by the previous level has to be turned off explicitly. When it is
            // wanted, colour and distances are set before it is switched on.
            if (!record.fogSettings.use || FogOffInLowQuality) RenderSettings.Fog = false;
            else
            {
                RenderSettings.FogColor = record.fogSettings.color;
                RenderSettings.FogStartDistance = record.fogSettings.startFog;
                RenderSettings.FogEndDistance = record.fogSettings.endFog;
                RenderSettings.Fog = true;
            }
        }
        // Raised last, when gravity, finish distance and lighting already belong to the new level,
        // so that listeners can read them.
        LevelLoadedEvent?.Invoke(record.sceneName, true, roots);
    }

    // the quality switch turns the fog off while low quality is on
    private static bool FogOffInLowQuality => Presentation.QualityManager.Instance is { disableFogIfLQ: true } quality && !quality.HqEnabled;

    private void HandleLevelFailed()
    {
        var failed = CurrentSelectedLevel.sceneName;
        var loader = SceneLoader.Instance;
        var previous = _levelInPlace;
        // Removes what is left of the failed scene, but not when it carries the name of the level
        // in place, which must stay playable.
        if (!string.IsNullOrEmpty(failed) && failed != previous && SceneManager.GetSceneByName(failed) is not null)
            SceneManager.Unload(failed);
        EngineLog.Error(Tag + $"level scene '{failed}' failed to load (missing or without objects)");
        // From now on IsLevelAvailable refuses this scene for the rest of the run. This also makes
        // the fallback below come to an end: a scene that failed is not picked again.
        if (!string.IsNullOrEmpty(failed)) FailedScenes.Add(failed);

        IsLevelLoaded = false;
        if (!string.IsNullOrEmpty(previous) && SceneManager.GetSceneByName(previous) is not null)
        {
            // the previous level is still there: select it again
            loader.sceneName = previous;
            // The selection already points at the level that failed, so it is set back by scene
            // name; the first record using that scene is taken. A live-ops load never changed the
            // selection, so there is nothing to restore.
            if (!itsLiveOpsScene)
            {
                for (int i = 0; i < levelParameters.Length; i++)
                    if (levelParameters[i].sceneName == previous) { CurrentSelectedLevelPrefsID = levelParameters[i].prefsID; break; }
            }
            // True again although the load failed, because the previous level is still playable;
            // this also keeps the fallback below from starting.
            IsLevelLoaded = true;
        }
        // Listeners are told of the failure even when the previous level goes on, so they should
        // look at the success flag and not only at IsLevelLoaded. The roots are null here.
        LevelLoadedEvent?.Invoke(failed, false, null);
        if (!IsLevelLoaded && !itsLiveOpsScene && FirstPlayableLevel() is { } fallback)
        {
            // no level is in place (the one the player was on cannot load): the first playable one is played instead
            CurrentSelectedLevelPrefsID = levelParameters[fallback].prefsID;
            LoadCurrentLevel();
        }
    }

    /// <summary>
    /// Takes the lowest position that is both loadable and unlocked. Null means that nothing can be
    /// played, and HandleLevelFailed then stops trying.
    /// </summary>
    private int? FirstPlayableLevel()
    {
        for (int i = 0; i < LevelCount; i++)
            if (IsLevelAvailable(i) && IsLevelUnlocked(i)) return i;
        return null;
    }

    private static void ApplyGravity(float gravity)
    {
        // NaN or infinity would spread into the physics, so such a value is logged and replaced.
        if (!float.IsFinite(gravity))
        {
            EngineLog.Error(Tag + $"level gravity {gravity} is not a number; -9.81 is used");
            gravity = -9.81f;
        }
        var title = VarionTypeConfig.varionType;
        // Two titles run on 2D physics and leave LevelGravity3D at its previous value; the others
        // set the 3D gravity and publish it through that property.
        if (title is VarionTypeEnum.Fornaby or VarionTypeEnum.Hestrel) Physics2D.Gravity = new Vector2(0f, gravity);
        else
        {
            LevelGravity3D = new Vector3(0f, gravity, 0f);
            Platform.Physics3D.Physics.Gravity = LevelGravity3D;
        }
    }

    private static void ApplySky(LevelSettings record)
    {
        // Assigned even when null, so that the previous level's material does not remain. The
        // gradient is used only if there is no material and the record asks for it.
        RenderSettings.Skybox = record.skyboxMaterial;
        if (record.skyboxMaterial is null && record.skySettings.use)
            RenderSettings.SetSkyGradient(record.skySettings.top, record.skySettings.horizon, record.skySettings.bottom);
    }

    /// <summary>
    /// Whether the level can be played: its scene is in the content and has not failed to load in this run. The level
    /// list shows the others as unavailable, whatever their unlock state. With <paramref name="lookAtFile"/> (as the
    /// list is shown) the scene's file is looked at too: one cut short or emptied is logged once and counts as failed.
    /// </summary>
    public bool IsLevelAvailable(int levelIndex, bool lookAtFile = false)
    {
        // Positions outside the catalogue are unavailable here, whereas IsLevelUnlocked answers
        // true for negative ones.
        if (levelIndex < 0 || levelIndex >= LevelCount) return false;
        string scene = levelParameters[levelIndex].sceneName;
        if (string.IsNullOrEmpty(scene) || FailedScenes.Contains(scene) || !SceneManager.Exists(scene)) return false;
        if (lookAtFile && Platform.Content.ContentLoader.SceneFileProblem(scene) is { } problem)
        {
            // Once the scene is in this set, the next call returns at the check above, which is
            // why the problem is logged a single time.
            FailedScenes.Add(scene);
            EngineLog.Error(Tag + $"level scene '{scene}' cannot be loaded; its entry is unavailable: {problem}");
            return false;
        }
        return true;
    }

    // ---- unlocks ----

    public bool IsLevelUnlocked(int levelIndex)
    {
        // The first level needs no stored flag. Negative positions answer true as well, so callers
        // that go on to index the array check the lower bound themselves.
        if (levelIndex <= 0) return true;
        if (DebugController.GetDebugValue(DebugValueType.MARKETING_BUILD)) return true;
        int n = LevelCount;
        if (levelIndex >= n)
        {
            // Past the end, a looping catalogue answers false; otherwise the last level answers
            // instead, so with 5 levels position 5 gives the state of position 4.
            if (loopLevels) return false;
            levelIndex = n - 1;
            if (levelIndex == 0) return true;
        }
        // The flag is keyed by prefsID, not by position, so reordering the catalogue keeps the
        // player's unlocks. Only the exact value 1 counts as unlocked.
        return StoredSettings.GetInt("lu" + levelParameters[levelIndex].prefsID.ToString(CultureInfo.InvariantCulture), 0) == 1;
    }

    /// <summary>
    /// Returns true only if this call changed the stored state; a position outside the list or an
    /// already unlocked level gives false and raises no event. The flag is stored first, so a
    /// listener that asks IsLevelUnlocked gets true.
    /// </summary>
    public bool UnlockLevel(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= LevelCount || IsLevelUnlocked(levelIndex)) return false;
        StoredSettings.SetInt("lu" + levelParameters[levelIndex].prefsID.ToString(CultureInfo.InvariantCulture), 1);
        LevelUnlockedEvent?.Invoke(levelIndex, levelParameters[levelIndex].sceneName);
        return true;
    }

    public bool IsAllUnlocked(bool includeVariants)
    {
        for (int i = 0; i < LevelCount; i++)
            if (!IsLevelUnlocked(i)) return false;
        // Looks at the variants of the selected level only, and at the last one by position: with
        // 3 variants the unlocked index must be 2.
        if (includeVariants && LevelVariants.IsInstanceExists)
            return UnlockedVariantIndex + 1 == LevelVariants.Instance!.VariantCount;
        return true;
    }

    public bool ItsLastAvailableLevel() => CurrentSelectedLevelIndex >= LevelCount - 1;
    /// <summary>
    /// On the last level this gives false when looping and otherwise the state of that level
    /// itself, following the rule in IsLevelUnlocked for positions past the end.
    /// </summary>
    public bool IsNextLevelUnlocked() => IsLevelUnlocked(CurrentSelectedLevelIndex + 1);
    public bool IsNextLevelUnlocked(int levelID) => IsLevelUnlocked(levelID + 1);
    public bool UnlockNextLevel() => UnlockLevel(CurrentSelectedLevelIndex + 1);

    /// <summary>When set, a loop reset also clears the variant progress of every level (result pages counted in variants).</summary>
    public static bool VariantProgressMode;

    public void ClearAllUnlockedLevels()
    {
        // Starts at 1 because level 0 counts as unlocked without a flag.
        for (int i = 1; i < LevelCount; i++)
            StoredSettings.SetInt("lu" + levelParameters[i].prefsID.ToString(CultureInfo.InvariantCulture), 0);
        if (!VariantProgressMode) return;
        foreach (var level in levelParameters)
        {
            StoredSettings.SetInt(CurrentVariantKey(level.prefsID), 0);
            StoredSettings.SetInt(UnlockedVariantKey(level.prefsID), 0);
        }
    }

    /// <summary>
    /// Highest unlocked position, with gaps ignored: 0, 1 and 3 unlocked gives 3. The scan runs at
    /// the first read and its result is kept for the life of this controller.
    /// </summary>
    public int LastUnlockedLevelIndex
    {
        get
        {
            if (_luli == -1)
            {
                _luli = 0;
                for (int i = 0; i < LevelCount; i++)
                    if (IsLevelUnlocked(i)) _luli = i;
            }
            return _luli;
        }
    }

    // ---- read-outs of the selected level ----

    private LevelSettings? SelectedRecord
    {
        // Reads the catalogue only: in a live-ops scene this is still the player's selected level,
        // while CurrentSelectedLevel gives the live-ops record. Null stands for an empty
        // catalogue, and the read-outs below then use their defaults.
        get
        {
            int i = CurrentSelectedLevelIndex;
            return i >= 0 && i < LevelCount ? levelParameters[i] : null;
        }
    }

    public float GetUpBoostScaleFactor => SelectedRecord?.upBoostScaleFactor ?? 1f;
    public Sprite? GetCurrentLevelSprite => SelectedRecord?.sprite;
    public bool IsCarLightsEnabled => SelectedRecord?.enableCarLights ?? false;
    public bool MovingTarget => SelectedRecord?.movingTarget ?? false;
    public bool UseCameraFovTargetCurve => SelectedRecord?.useFovTargetCurve ?? false;
    public AnimationCurve CameraFovTargetCurve => SelectedRecord?.fovTargetCurve ?? DefaultFovCurve;
    public bool UseInputAngularVelocity => SelectedRecord?.useInputAngularVelocity ?? false;
    public float InputAngularVelocitySpeed => SelectedRecord?.inputAngularVelocitySpeed ?? 0f;
    public float InputAngularVelocityLimit => SelectedRecord?.inputAngularVelocityLimit ?? -1f;
    public float InputMaxRot => SelectedRecord?.inputMaxRot ?? -1f;

    public Sprite? GetNextLevelSprite
    {
        get
        {
            int next = CurrentSelectedLevelIndex + 1;
            // When looping, the level after the last is the first: with 5 levels, 4 + 1 becomes 0.
            // Without looping that position is out of range and the coming-soon sprite is shown.
            if (loopLevels) next = Mod(next, LevelCount);
            return next >= 0 && next < LevelCount ? levelParameters[next].sprite : comingSoonSprite;
        }
    }

    /// <summary>
    /// A forced hero on the first record counts for the whole catalogue; otherwise the selected
    /// level's own entry decides.
    /// </summary>
    public bool IsForcedVehicle =>
        !string.IsNullOrEmpty(levelParameters[0].forcedHero) || !string.IsNullOrEmpty(CurrentSelectedLevel.forcedHero);
    public bool FreezeRotationAtJump => CurrentSelectedLevel.freezeRotationAtJump;
    public float FreezeRotationDelay => CurrentSelectedLevel.freezeRotationDelay;
    public int PredefinedUpgradeLevel => CurrentSelectedLevel.predefinedUpgradeLevel;
    public int PredefinedEngineLevel => CurrentSelectedLevel.predefinedEngineLevel;
    public int PredefinedBoostLevel => CurrentSelectedLevel.predefinedBoostLevel;
    public float GetResultBarScaleForCurrentLevel => CurrentSelectedLevel.progressBarScale;

    /// <summary>Whether the selected vehicle is a wide one; set by the vehicle roster.</summary>
    public static bool SelectedVehicleIsWide;

    public float RotateAfterFreezeFactor
    {
        get
        {
            var r = CurrentSelectedLevel;
            // The wide value needs both the level's switch and a wide vehicle; in other cases the
            // normal factor is used.
            return r.useWideRotateAfterFreezeFactor && SelectedVehicleIsWide ? r.wideRotateAfterFreezeFactor : r.rotateAfterFreezeFactor;
        }
    }

    /// <summary>
    /// Share of the way to the finish, not clamped: with a scale of 1.2 the finish is at 600, so
    /// 300 gives 0.5 and 900 gives 1.5. It relies on a level load having set the distance.
    /// </summary>
    public float GetLevelCompletedFactor(float dist) => dist / currentLevelFinishDistance;
    /// <summary>
    /// True once the share passes the threshold: with 0.4, a distance of 300 out of 600 (0.5) is
    /// enough, while exactly 240 is not.
    /// </summary>
    public bool CanDisableCameraAutorotation(float dist) => currentDisableAutorotationCameraFactor < dist / currentLevelFinishDistance;

    // ---- remote multipliers ----

    public void ReadLevelSettingsRemoteValues()
    {
        // The lists are read once per controller; a new controller starts with the flag unset and
        // reads them again.
        if (readLevelSettingsRemoteValuesState) return;
        readLevelSettingsRemoteValuesState = true;
        var devices = RemoteValue.GetSplitParameters(ListSeparator, "_GAME_LEVEL_SETTINGS_DEVICES_TEST", "");
        // A listed test device takes both multipliers from the _TEST keys; other devices use the
        // normal ones.
        bool test = DeviceInList(Platform.Device.SystemInfo.DeviceModel, devices);
        var boost = RemoteValue.GetSplitParameters(ListSeparator,
            test ? "_GAME_LEVEL_SETTINGS_BOOST_MULTIPLIER_PERCENTAGES_TEST" : "_GAME_LEVEL_SETTINGS_BOOST_MULTIPLIER_PERCENTAGES", "");
        var coins = RemoteValue.GetSplitParameters(ListSeparator,
            test ? "_GAME_LEVEL_SETTINGS_COINS_MULTIPLIER_PERCENTAGES_TEST" : "_GAME_LEVEL_SETTINGS_COINS_MULTIPLIER_PERCENTAGES", "");
        // The two lists are applied separately, so a broken boost list does not hold back the coin
        // list.
        ApplyPercentList(levelParameters, boost, (r, v) => r.boostMultiplierPerLevel = v);
        ApplyPercentList(levelParameters, coins, (r, v) => r.coinBonusMultiplierPerLevel = v);
    }

    /// <summary>
    /// An entry matches as a part of the device name, ignoring case: "ab12" matches "X-AB12C". An
    /// empty list matches no device.
    /// </summary>
    internal static bool DeviceInList(string deviceName, string[] entries)
    {
        if (entries.Length == 0) return false;
        var device = deviceName.ToLowerInvariant();
        foreach (var e in entries)
            if (device.Contains(e.ToLowerInvariant(), StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Sets each record from a percent list (120 → 1.2); one unparsable entry leaves every record as it was.</summary>
    internal static void ApplyPercentList(LevelSettings[] records, string[] entries, Action<LevelSettings, float> set)
    {
        if (entries.Length == 0) return;
        // Pairs entries and records by position: with 5 records and 3 entries the first 3 are set
        // and the others keep their values; surplus entries are not even parsed.
        int m = Math.Min(records.Length, entries.Length);
        // Parsed values are collected first and set only after the loop has got through, so that
        // an error at entry 2 does not leave records 0 and 1 changed.
        var values = new float[m];
        for (int j = 0; j < m; j++)
        {
            // Parsed with the invariant culture, so the decimal mark is a point whatever the
            // player's language. TryParse can accept NaN and infinity, hence the second test.
            if (!float.TryParse(entries[j], NumberStyles.Any, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                var list = string.Join(ListSeparator, entries);
                bool first;
                // Add returns true only for a list text not seen before, so the same broken list
                // is logged once, while a changed one is reported again. Only the set is touched
                // under the lock.
                lock (ReportedLists) first = ReportedLists.Add(list);
                if (first) EngineLog.Error(Tag + $"remote multiplier list '{list}': entry {j} '{entries[j]}' is not a number; the list is ignored");
                return;
            }
            values[j] = v / 100f;
        }
        for (int j = 0; j < m; j++) set(records[j], values[j]);
    }

    /// <summary>
    /// In C# the remainder keeps the sign of a, so n is added and the remainder taken again:
    /// Mod(-1, 5) gives 4, not -1. An n of 0 or less gives 0 instead of a division by zero.
    /// </summary>
    private static int Mod(int a, int n) => n <= 0 ? 0 : ((a % n) + n) % n;
}
