using System.Globalization;
using Game.Flow;
using Platform.Core;
using Platform.Storage;

namespace Game.Meta;

/// <summary>Marks levels that are new in this build with a badge until the level-select board was seen once.</summary>
public sealed class LevelSelectPanelBadge : Component
{
    public delegate void LevelButtonBadge(int index, bool enableBadge);

    public static event Action? InitializeLevelButtonBadgeEvent;
    public static event LevelButtonBadge? LevelButtonBadgeEvent;
    private static LevelSelectPanelBadge? instance;

    static LevelSelectPanelBadge() => Runtime.WorldReset += () =>
    {
        InitializeLevelButtonBadgeEvent = null;
        LevelButtonBadgeEvent = null;
        instance = null;
    };

    public List<SceneObject> badgeObjects = new();
    public LevelSelectController.LevelSettings[] levelParams = Array.Empty<LevelSelectController.LevelSettings>();
    private int _levelSelectCount = -1;
    private int _canShowBadge = -1;
    private BoardManager? _boards;

    public static LevelSelectPanelBadge? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<LevelSelectPanelBadge>();
            return instance;
        }
    }

    public int LevelSelectCount
    {
        get
        {
            if (_levelSelectCount == -1) _levelSelectCount = StoredSettings.GetInt("LevelSelectCount", 0);
            return _levelSelectCount;
        }
        set
        {
            if (LevelSelectCount == value) return;
            _levelSelectCount = value;
            StoredSettings.SetInt("LevelSelectCount", value);
        }
    }

    public bool CanShowBadge
    {
        get
        {
            if (_canShowBadge == -1) _canShowBadge = StoredSettings.GetInt("LevelSelectBadge", 0) == 1 ? 1 : 0;
            return _canShowBadge == 1;
        }
        set
        {
            if (CanShowBadge == value) return;
            _canShowBadge = value ? 1 : 0;
            StoredSettings.SetInt("LevelSelectBadge", _canShowBadge);
        }
    }

    private static string KnownKey(int prefsID) => "LevelWasInBuild_" + prefsID.ToString(CultureInfo.InvariantCulture);

    protected override void Wake()
    {
        instance = this;
        LevelSelectController.InitializedEvent += HandleInitialized;
        if (LevelSelectController.Instance is { IsInitialized: true }) HandleInitialized();
    }

    protected override void OnDestroy()
    {
        LevelSelectController.InitializedEvent -= HandleInitialized;
        if (_boards is not null && !_boards.IsDestroyed) _boards.OnBoardHide -= HandleBoardHide;
        if (instance == this) instance = null;
    }

    public bool CanShowLevelBadge(int index) =>
        index >= 0 && index < levelParams.Length && StoredSettings.GetInt(KnownKey(levelParams[index].prefsID), 0) == 0;

    private void HandleInitialized()
    {
        var levels = LevelSelectController.Instance;
        if (levels is null) return;
        levelParams = levels.LevelParameters;
        InitializeLevelButtonBadgeEvent?.Invoke();
        int size = levelParams.Length;
        if (LevelSelectCount == 0)
        {
            LevelSelectCount = size;
            CanShowBadge = false;
            foreach (var p in levelParams) StoredSettings.SetInt(KnownKey(p.prefsID), 1);
        }
        else if (LevelSelectCount < size)
        {
            LevelSelectCount = size;
            CanShowBadge = true;
        }
        foreach (var o in badgeObjects) o?.SetActive(CanShowBadge);
        for (int i = 0; i <= size; i++) LevelButtonBadgeEvent?.Invoke(i, CanShowLevelBadge(i));
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardHide += HandleBoardHide;
    }

    public void HandleBoardHide(BoardManager.Board board)
    {
        if (board != BoardManager.Board.levelSelect) return;
        CanShowBadge = false;
        foreach (var o in badgeObjects) o?.SetActive(false);
        for (int i = 0; i < levelParams.Length; i++)
        {
            if (!CanShowLevelBadge(i)) continue;
            StoredSettings.SetInt(KnownKey(levelParams[i].prefsID), 1);
            LevelButtonBadgeEvent?.Invoke(i, false);
        }
    }
}
