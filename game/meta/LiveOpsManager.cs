using System.Globalization;
using Game.Flow;
using Game.Level.DrawRamp;
using Game.Presentation;
using Game.Vehicles;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The missions of a live-ops scene (and of the slingshot title's ordinary play): the current mission and variant in
/// stored settings, the mission counter and the mission HUD groups, the success and the quiet failure of a mission,
/// and the faster clock of the mode.
/// </summary>
public sealed class LiveOpsManager : SceneSingleton<LiveOpsManager>
{
    public enum LiveOpsEnumType { DrawMode = 0, Slingshot2D = 1 }

    /// <summary>One mission, set in the scene editor.</summary>
    public sealed class LiveOpsParameters
    {
        public int engineUpgrade;
        public int boostUpgrade;
        public int rewardValue;
    }

    public const string MissionIndexKey = "lomi";
    public const string VariantIndexKey = "lovi";

    public static float _liveOpsTimeScale = 1.4f;

    /// <summary>The time scale of the live-ops mode while it is on (and always for Hestrel); otherwise 1.</summary>
    public static float liveOpsTimeScale =>
        GameManager.liveOps || VarionTypeConfig.varionType == VarionTypeEnum.Hestrel ? _liveOpsTimeScale : 1f;

    static LiveOpsManager() => Runtime.WorldReset += () => instance = null;

    // ---- scene editor ----
    public LiveOpsEnumType liveOpsType;
    public Text? missionLevelTitleTxt;
    public Text? boostTxt;
    public Text? missionTxt;
    public Text? pointsTxt;
    public LiveOpsParameters[] missionsParameters = Array.Empty<LiveOpsParameters>();
    public GuiRectAnim?[] normalModeGui = Array.Empty<GuiRectAnim?>();
    public GuiRectAnim?[] shotGui = Array.Empty<GuiRectAnim?>();
    public GuiRectAnim?[] pointsGui = Array.Empty<GuiRectAnim?>();
    public GuiRectAnim?[] skipGui = Array.Empty<GuiRectAnim?>();
    public SceneObject? outOfAmmoObject;
    public Scrollbar? cameraScrollbar;

    /// <summary>Boards over which the mission groups hide.</summary>
    public List<BoardManager.Board> hideGuiOnBoards = new();

    // ---- run time ----
    [NonSerialized] public LiveOpsParameters currentParameters = new();
    [NonSerialized] public int currentMissionIndex;
    [NonSerialized] public bool win;
    [NonSerialized] public bool allMissionsDone;
    [NonSerialized] public bool isInited;
    [NonSerialized] public bool isGuiHidden;
    private BoardManager? subscribedBoards;

    /// <summary>Raised once when a mission is won.</summary>
    public event Action? LevelWin;

    /// <summary>Whether a manager of that kind is in the scene.</summary>
    public static bool ItsLiveOpsType(LiveOpsEnumType type) => Instance is { } m && m.liveOpsType == type;

    private readonly StoredValue _missionIndex = new(MissionIndexKey, 0);
    private readonly StoredValue _variantIndex = new(VariantIndexKey, 0);

    /// <summary>The mission being played inside its variant, "lomi".</summary>
    public int missionIndex
    {
        get => _missionIndex.ValueInt;
        set => _missionIndex.ValueInt = value;
    }

    /// <summary>The variants completed, "lovi".</summary>
    public int variantIndex
    {
        get => _variantIndex.ValueInt;
        set => _variantIndex.ValueInt = value;
    }

    public int missionsCount => missionsParameters.Length;

    /// <summary>Live-ops mode is on and the current mission is not won.</summary>
    public bool IsLiveOpsFail => GameManager.liveOps && !win;

    protected override void Wake()
    {
        base.Wake();
        SetNormalModeGui(false);
        SetShotGui(false);
        SetPointsGui(false);
        outOfAmmoObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (subscribedBoards is { IsDestroyed: false }) subscribedBoards.OnBoardShow -= HandleBoardShow;
        subscribedBoards = null;
        if (instance == this) instance = null;
    }

    /// <summary>Prepares the current mission once per scene; with <paramref name="startFrom0"/> the variant starts again.</summary>
    public void InitMissions(bool startFrom0)
    {
        if (isInited) return;
        isInited = true;
        if (startFrom0) missionIndex = 0;
        // a stored mission past the missions of this scene (a scene shipped with fewer) starts the variant again
        if (missionIndex >= missionsCount || missionIndex < 0) missionIndex = 0;
        currentMissionIndex = missionIndex;
        currentParameters = missionsCount > 0 ? missionsParameters[missionIndex] : new LiveOpsParameters();
        if (boostTxt is not null)
            boostTxt.Value = LocalizeString.GetLocalize("boost", "BOOST") + ": " + currentParameters.boostUpgrade.ToString(CultureInfo.InvariantCulture);
        UpdateMissionsTxt();
        if (missionLevelTitleTxt is not null)
            missionLevelTitleTxt.Value = LocalizeString.GetStringFormat("level_id", "LEVEL: {0}", variantIndex + 1);
        win = allMissionsDone = false;
        outOfAmmoObject?.SetActive(false);
        if (hideGuiOnBoards.Count == 0 || BoardManager.Instance is not { } boards) return;
        subscribedBoards = boards;
        boards.OnBoardShow += HandleBoardShow;
        HandleBoardShow(boards.CurrentBoard);
    }

    /// <summary>The mission groups hide over the listed boards and come back over any other.</summary>
    public void HandleBoardShow(BoardManager.Board board)
    {
        if (hideGuiOnBoards.Contains(board))
        {
            isGuiHidden = true;
            SetNormalModeGui(false);
            SetShotGui(false);
            SetPointsGui(false);
        }
        else if (isGuiHidden)
        {
            isGuiHidden = false;
            SetNormalModeGui(true);
            SetShotGui(true);
            SetPointsGui(true);
        }
    }

    /// <summary>The mission counter: the slingshot's car "n/N", or the mission "TARGET n/N".</summary>
    public void UpdateMissionsTxt()
    {
        if (missionTxt is null) return;
        if (liveOpsType == LiveOpsEnumType.Slingshot2D)
        {
            var sling = SlingshotController.Instance;
            missionTxt.Value = sling is null ? "3/3"
                : (sling.currentCarIndex + 1).ToString(CultureInfo.InvariantCulture) + "/" + sling.cars.Length.ToString(CultureInfo.InvariantCulture);
        }
        else missionTxt.Value = LocalizeString.GetStringFormat("target_counter", "TARGET {0}/{1}", missionIndex + 1, missionsCount);
    }

    public void SetNormalModeGui(bool enabled) => Slide(normalModeGui, enabled);
    public void SetShotGui(bool enabled) => Slide(shotGui, enabled);
    public void SetPointsGui(bool enabled) => Slide(pointsGui, enabled);
    public void SetSkipGui(bool enabled) => Slide(skipGui, enabled);

    /// <summary>Shows or hides a group; while a board that hides the mission groups is up, they stay hidden (that board's
    /// successor shows them).</summary>
    private void Slide(GuiRectAnim?[] group, bool show)
    {
        if (show && isGuiHidden) return;
        foreach (var g in group)
        {
            if (g is null) continue;
            if (show) g.Show();
            else g.Hide();
        }
    }

    /// <summary>The current mission is won (once): the run ends, the mission index advances, and after the last mission the variant.</summary>
    public void LiveOpsSuccess()
    {
        if (win) return;
        win = true;
        outOfAmmoObject?.SetActive(false);
        SetNormalModeGui(false);
        SetShotGui(false);
        if (SlingshotController.Instance is { } sling) sling.blockInput = true;
        var gm = GameManager.Instance;
        if (liveOpsType == LiveOpsEnumType.Slingshot2D)
        {
            gm?.EndGameplay(false);
            BoardManager.Instance?.ShowBoard(BoardManager.Board.liveOps_resultPage);
        }
        else gm?.EndGameplay();
        missionIndex += 1;
        LevelWin?.Invoke();
        LineCreator.RevertLastLinesAndCreateIt = false;
        if (missionIndex < missionsCount) return;
        allMissionsDone = true;
        missionIndex = 0;
        variantIndex += 1;
        LiveOpsTimer.Instance?.SetUpLiveOpsTimer(false);
    }

    /// <summary>A slingshot run ended without a win: the mode is left quietly, unless the mission was won meanwhile.</summary>
    public void LiveOpsFailed()
    {
        if (win) return;
        DisableLiveOpsSilent();
    }

    public void DisableLiveOps()
    {
        SetPointsGui(false);
        GameManager.Instance?.ButtonExitLiveOps(true);
    }

    public void DisableLiveOpsSilent()
    {
        SetPointsGui(false);
        GameManager.Instance?.ButtonExitLiveOps(false);
    }
}
