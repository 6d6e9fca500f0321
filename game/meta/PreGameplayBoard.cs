using System.Collections;
using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Level;
using Game.Meta.MiniGames;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Meta;

/// <summary>
/// The pre-game board of the titles that let the player pick a tool before a run: up to three tool buttons with the
/// level's picture, tools locked per level behind a rewarded video, an optional charging power bar while a button is
/// held; the choice writes the launch power and starts the attempt (or, on the doctor title's board, the mini-game).
/// </summary>
public sealed class PreGameplayBoard : SceneSingleton<PreGameplayBoard>
{
    public const float SlideOutDelay = 0.66f;

    /// <summary>A tool was chosen (its index).</summary>
    public static event Action<int>? OnToolChoosedEvent;

    static PreGameplayBoard() => Runtime.WorldReset += () => { instance = null; OnToolChoosedEvent = null; };

    public bool usePowerBar;
    public SceneObject?[] powerBarPerButtonParent = Array.Empty<SceneObject?>();
    public Image?[] powerBarImageFills = Array.Empty<Image?>();
    public List<GuiImageAnim> powerBarImageAnims = new();
    public GuiRectAnim?[] preGameplayButtonsGuiAnims = Array.Empty<GuiRectAnim?>();
    public SceneObject?[] preGameplayButtonsSceneObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] disableAfterStartPreGameplayState = Array.Empty<SceneObject?>();
    public Transform?[] iconsParents = Array.Empty<Transform?>();
    public SceneObject?[] adBadges = Array.Empty<SceneObject?>();
    public GuiRectAnim? newAvailableLabel;
    public bool buttonActionOnRV;
    public bool YEBoardVersion;
    public SceneObject? tapToPlay, fingerLoopAnim, fullScreenButton;
    public float[] powerValues = { 1.0f, 1.075f, 1.15f };
    [NonSerialized] public float powerFactor = 1f;

    [NonSerialized] public bool isShown;
    [NonSerialized] public int buttonIndexToUnlock;
    [NonSerialized] public bool buttonDown;
    [NonSerialized] public SceneObject? hitObjectsParent;
    [NonSerialized] public List<SceneObject>? hitObjects;
    [NonSerialized] public CrosspromoController? crosspromoController;

    private Routine? _charge;

    protected override void Wake()
    {
        base.Wake();
        if (!YEBoardVersion) return;
        fullScreenButton?.SetActive(false);
        fingerLoopAnim?.SetActive(false);
        tapToPlay?.SetActive(false);
    }

    protected override void Start()
    {
        isShown = false;
        newAvailableLabel?.HideImmediately();
        crosspromoController = SceneObject.FindFirstOfType<CrosspromoController>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static int LevelIndex => LevelSelectController.CurrentLevelIndex;

    /// <summary>The stored unlock of a tool on a level ("h" tool "l" level).</summary>
    public static string UnlockKey(int tool, int level) =>
        "h" + tool.ToString(CultureInfo.InvariantCulture) + "l" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Tool 0 always; every tool while the HUD is off; else the tool's stored unlock on the current level.</summary>
    public static bool IsButtonUnlocked(int index)
    {
        if (index == 0 || !DebugController.GetDebugValue(DebugValueType.HUD_ENABLED)) return true;
        return StoredSettings.GetInt(UnlockKey(index, LevelIndex), 0) == 1;
    }

    private static T? At<T>(IReadOnlyList<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    public void StartPreGameplay()
    {
        isShown = true;
        HideControllsOnPlayMenuBoard();
        for (int i = 0; i < adBadges.Length; i++)
            if (adBadges[i] is { } badge && IsButtonUnlocked(i)) badge.SetActive(false);
        int level = LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0;
        foreach (var parent in iconsParents)
        {
            if (parent is null) continue;
            for (int j = 0; j < parent.ChildCount; j++) parent.GetChild(j).SceneObject.SetActive(j == level);
        }
        foreach (var o in disableAfterStartPreGameplayState) o?.SetActive(false);
        foreach (var panel in preGameplayButtonsGuiAnims) panel?.Show();

        hitObjectsParent = SceneObject.Find("HIT OBJECTS");
        if (hitObjectsParent is not null)
        {
            hitObjects = new List<SceneObject>();
            for (int j = 0; j < hitObjectsParent.Transform.ChildCount; j++) hitObjects.Add(hitObjectsParent.Transform.GetChild(j).SceneObject);
            foreach (var h in hitObjects) h.SetActive(false);
        }

        int attempts = GameManager.Instance?.AttemptsCounter ?? 0;
        if (attempts != 0 && QVPluginsBinding.isInReview)
            for (int i = 1; i < preGameplayButtonsSceneObjects.Length; i++)
                if (At(adBadges, i) is { ActiveSelf: true }) preGameplayButtonsSceneObjects[i]?.SetActive(false);
        if (attempts == 0)
        {
            for (int i = 1; i < preGameplayButtonsSceneObjects.Length; i++) preGameplayButtonsSceneObjects[i]?.SetActive(false);
            if (YEBoardVersion)
            {
                if (hitObjects is { Count: > 0 }) hitObjects[0].SetActive(true);
                tapToPlay?.SetActive(true);
                fingerLoopAnim?.SetActive(true);
                fullScreenButton?.SetActive(true);
            }
        }
        crosspromoController?.Hide();
    }

    /// <summary>A tool button's pointer-down: the power bar starts charging.</summary>
    public void PreButtonActionDown(int buttonIndex)
    {
        if (buttonDown || GameManager.inGameplay || !usePowerBar || !IsButtonUnlocked(buttonIndex)) return;
        buttonDown = true;
        for (int k = 0; k < powerBarPerButtonParent.Length; k++) powerBarPerButtonParent[k]?.SetActive(k == buttonIndex);
        foreach (var a in powerBarImageAnims) a?.Show();
        _charge = StartRoutine(Charge(), "Charge");
    }

    private IEnumerator Charge()
    {
        yield return Wait.RealSeconds(SlideOutDelay);
        powerFactor = 1f;
        float direction = -1f;
        while (true)
        {
            powerFactor += Time.DeltaTime * direction;
            bool top = false;
            if (powerFactor <= 0f) { powerFactor = 0f; direction = 1f; }
            else if (powerFactor >= 1f) { powerFactor = 1f; direction = -1f; top = true; }
            foreach (var fill in powerBarImageFills)
                if (fill is not null) fill.FillAmount = powerFactor;
            yield return top ? Wait.Seconds(0.2f) : null;
        }
    }

    /// <summary>A tool button's click: the tool is chosen (or its unlock video asked for) and the attempt starts.</summary>
    public void PreButtonAction(int buttonIndex)
    {
        if (GameManager.inGameplay) return;
        if (YEBoardVersion)
        {
            tapToPlay?.SetActive(false);
            fingerLoopAnim?.SetActive(false);
            fullScreenButton?.SetActive(false);
        }
        if (!IsButtonUnlocked(buttonIndex))
        {
            UnlockButton(buttonIndex, false);
            return;
        }
        OnToolChoosedEvent?.Invoke(buttonIndex);
        if (buttonIndex is >= 0 and < 3 && buttonIndex < powerValues.Length) PowerIndicator.power = powerValues[buttonIndex];
        if (usePowerBar)
        {
            if (_charge is not null) StopRoutine(_charge);
            _charge = null;
            Invoke(HidePowerBar, SlideOutDelay);
            PowerIndicator.power *= powerFactor;
        }
        if (hitObjects is not null && buttonIndex >= 0 && buttonIndex < hitObjects.Count) hitObjects[buttonIndex].SetActive(true);
        for (int i = 0; i < preGameplayButtonsGuiAnims.Length; i++)
            if (i != buttonIndex) preGameplayButtonsGuiAnims[i]?.Hide();
        StartRoutine(SlideOutAll());
        isShown = false;
        // the doctor board starts the mini-game in play; outside one (the first attempt's tap hint) it starts the run
        if (YEBoardVersion && MiniGameBase.Instance is { IsDestroyed: false } && MiniGameManager.Instance is { } miniGames)
            miniGames.StartMiniGame();
        else GameManager.Instance?.StartGameplay();
    }

    private void HidePowerBar()
    {
        foreach (var a in powerBarImageAnims) a?.Hide();
    }

    private IEnumerator SlideOutAll()
    {
        yield return Wait.RealSeconds(SlideOutDelay);
        foreach (var panel in preGameplayButtonsGuiAnims) panel?.Hide();
    }

    /// <summary>Unlocks a tool: by a rewarded video, or at once for a collected crate (with the new-tool show).</summary>
    public void UnlockButton(int index, bool force)
    {
        buttonIndexToUnlock = index;
        if (!force)
        {
            QVPluginsBinding.ShowVideo(QVPluginsBinding.BonusType.specialHit);
            return;
        }
        UnlockedButtonCompleted();
        StartRoutine(NewToolShow(index));
    }

    private IEnumerator NewToolShow(int index)
    {
        var panel = At(preGameplayButtonsGuiAnims, index);
        var button = panel?.GetComponentInChildren<Button>(includeInactive: true);
        if (button is not null) button.Enabled = false;
        panel?.Show();
        newAvailableLabel?.Show();
        yield return Wait.RealSeconds(2.25f);
        panel?.Hide();
        newAvailableLabel?.Hide();
    }

    /// <summary>The unlock video was watched: the tool is unlocked on this level.</summary>
    public void UnlockedButtonCompleted()
    {
        StoredSettings.SetInt(UnlockKey(buttonIndexToUnlock, LevelIndex), 1);
        At(adBadges, buttonIndexToUnlock)?.SetActive(false);
        KeepControlsHidden();
        if (buttonActionOnRV) PreButtonAction(buttonIndexToUnlock);
    }

    /// <summary>The unlock video failed or was cancelled: the board stays, with the menu's controls hidden behind it.</summary>
    public void UnlockedButtonFailedOrCanceled() => KeepControlsHidden();

    private void KeepControlsHidden()
    {
        HideControllsOnPlayMenuBoard();
        Invoke(HideControllsOnPlayMenuBoard, 0.25f);
        Invoke(HideControllsOnPlayMenuBoard, 0.75f);
    }

    /// <summary>The tap hint of the first attempt.</summary>
    public void ShowTapToPlay()
    {
        tapToPlay?.SetActive(true);
        fullScreenButton?.SetActive(true);
        foreach (var o in disableAfterStartPreGameplayState) o?.SetActive(false);
    }

    public void HideControllsOnPlayMenuBoard()
    {
        if (BoardManager.Instance is { } boards && boards.CurrentBoardIs(BoardManager.Board.playMenu)) boards.HideControlls();
    }
}
