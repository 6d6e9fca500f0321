using System.Numerics;
using Game.Presentation;
using Platform.Core;
using Platform.Storage;
using Platform.UI;

namespace Game.Flow;

/// <summary>
/// The extreme-mode switch of the play menu and the process-wide flag <see cref="IsExtreme"/>, which makes the
/// wallet, best score and upgrade keys use their "E" twins. The mode is allowed only while the next level is unlocked.
/// </summary>
public sealed class ExtremeModeController : Component
{
    public const string PrefsKey = "ExtremeMode";

    private static int isExtremeInt = -1;
    private static ExtremeModeController? instance;

    static ExtremeModeController() => Runtime.WorldReset += () => { isExtremeInt = -1; instance = null; };

    // ---- scene-editor fields ----
    public GuiRectAnim?[] extremeModeUI = Array.Empty<GuiRectAnim?>();
    public GuiRectAnim?[] extremeModeAnims = Array.Empty<GuiRectAnim?>();
    public bool useSimpleSwitch;
    public SceneObject? easyIcon;
    public SceneObject? hardIcon;
    public Transform? handleTrans;
    public Vector3 handleOnPos;
    public Vector3 handleOffPos;
    public Image? normalModeImage;
    public Image? extremeModeImage;
    public Color imageOnColor = Color.White;
    public Color imageOffColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float speed = 4f;

    // ---- run-time ----
    public float factor;
    public event Action? OnModeChange;
    private bool _animating;
    private BoardManager? _boards;

    public static bool IsExtreme
    {
        get
        {
            if (isExtremeInt == -1) isExtremeInt = StoredSettings.GetInt(PrefsKey, 0) == 1 ? 1 : 0;
            return isExtremeInt == 1;
        }
        set
        {
            isExtremeInt = value ? 1 : 0;
            StoredSettings.SetInt(PrefsKey, isExtremeInt);
        }
    }

    /// <summary>The stored key of the active mode: <paramref name="plainKey"/>, or its "E" twin in extreme mode.</summary>
    public static string ModeKey(string plainKey) => IsExtreme ? plainKey + "E" : plainKey;

    /// <summary>A per-level key of the active mode: base + id, or base + "E" + id in extreme mode.</summary>
    public static string ModeKey(string baseKey, int prefsID) =>
        (IsExtreme ? baseKey + "E" : baseKey) + prefsID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static ExtremeModeController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<ExtremeModeController>();
            return instance;
        }
    }

    protected override void Start()
    {
        factor = IsExtreme ? 1f : 0f;
        ApplyVisuals(factor);
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += HandleBoardShow;
        LevelSelectController.LevelLoadedEvent += HandleLevelLoaded;
        foreach (var o in extremeModeUI) o?.HideImmediately();
        foreach (var o in extremeModeAnims) o?.HideImmediately();
        _animating = false;
        CheckIfNextLevelIsUnlocked();
    }

    protected override void OnDestroy()
    {
        LevelSelectController.LevelLoadedEvent -= HandleLevelLoaded;
        if (_boards is not null && !_boards.IsDestroyed) _boards.OnBoardShow -= HandleBoardShow;
        if (instance == this) instance = null;
    }

    public void CheckIfNextLevelIsUnlocked()
    {
        var levels = LevelSelectController.Instance;
        bool nextUnlocked = levels is not null && levels.IsNextLevelUnlocked();
        if (!nextUnlocked && IsExtreme) SwitchMode();
    }

    public void HandleLevelLoaded(string levelName, bool success, SceneObject[]? roots) => CheckIfNextLevelIsUnlocked();

    public void HandleBoardShow(BoardManager.Board board)
    {
        var levels = LevelSelectController.Instance;
        bool show = board == BoardManager.Board.playMenu && levels is not null && levels.IsNextLevelUnlocked();
        foreach (var o in extremeModeUI) SetShown(o, show);
        foreach (var o in extremeModeAnims) SetShown(o, show && IsExtreme);
    }

    public void SwitchMode()
    {
        IsExtreme = !IsExtreme;
        foreach (var o in extremeModeAnims) SetShown(o, IsExtreme);
        if (Vehicles.CarParameterManager.Instance is { } upgrades)
        {
            upgrades.RefreshBoard();
            upgrades.UpdateCurrentCarParameters();
        }
        _animating = true;
        OnModeChange?.Invoke();
    }

    /// <summary>Whether the toggle is still moving to its new side.</summary>
    public bool IsAnimating => _animating;

    protected override void Update()
    {
        if (!_animating) return;
        bool on = IsExtreme;
        if (useSimpleSwitch)
        {
            factor = on ? 1f : 0f;
            ApplyVisuals(factor);
            _animating = false;
            return;
        }
        ApplyVisuals(Mathf.Clamp01(factor));
        factor += (on ? 1f : -1f) * Time.DeltaTime * speed;
        // the last step lands on the end pose, so the handle never stops one step short
        if (factor >= 1f && on) { factor = 1f; _animating = false; ApplyVisuals(1f); }
        else if (factor <= 0f && !on) { factor = 0f; _animating = false; ApplyVisuals(0f); }
    }

    private void ApplyVisuals(float f)
    {
        if (useSimpleSwitch)
        {
            bool on = f >= 0.5f;
            hardIcon?.SetActive(on);
            easyIcon?.SetActive(!on);
            return;
        }
        if (handleTrans is not null) handleTrans.LocalPosition = handleOffPos + (handleOnPos - handleOffPos) * f;
        if (normalModeImage is not null) normalModeImage.Color = Color.Lerp(imageOnColor, imageOffColor, f);
        if (extremeModeImage is not null) extremeModeImage.Color = Color.Lerp(imageOffColor, imageOnColor, f);
    }

    private static void SetShown(GuiRectAnim? panel, bool shown)
    {
        if (panel is null || panel.IsDestroyed) return;
        if (shown) panel.Show();
        else panel.Hide();
    }
}
