using Game.Flow;
using Game.Presentation;
using Platform.Animation;
using Platform.Core;
using Platform.UI;

namespace Game.Meta;

/// <summary>The level-select list: one entry per catalogue level plus a final coming-soon entry.</summary>
public sealed class LevelSelectPanel : Component
{
    public static int ShowSliderOnID = -1;

    static LevelSelectPanel() => Runtime.WorldReset += () => ShowSliderOnID = -1;

    public AnimationCurve guiSpeedCurve = AnimationCurve.EaseInOut(0f, 0.7f, 10f, 0.2f);
    public LevelSelectButton? originButton;
    public LevelSelectController? levelManager;
    public List<LevelSelectButton> levelButtons = new();
    public ScrollRect? scrollRect;
    private BoardManager? _boards;
    private bool _built;

    protected override void Wake()
    {
        scrollRect ??= SceneObject.GetComponentInChildren<ScrollRect>(includeInactive: true);
        originButton?.SceneObject.SetActive(false);
        LevelSelectController.InitializedEvent += Build;
        // woken late (its board was hidden when the catalogue started): build now
        if (Levels is { IsInitialized: true }) Build();
    }

    protected override void OnDestroy()
    {
        LevelSelectController.InitializedEvent -= Build;
        LevelSelectController.LevelUnlockedEvent -= HandleLevelUnlocked;
        LevelSelectController.LevelUnlockedByVideoEvent -= HandleLevelUnlockedByVideo;
        if (_boards is not null && !_boards.IsDestroyed) _boards.OnBoardShow -= HandleBoardShow;
    }

    private LevelSelectController? Levels => levelManager is not null && !levelManager.IsDestroyed ? levelManager : LevelSelectController.Instance;

    /// <summary>Builds the entries once the catalogue has started.</summary>
    public void Build()
    {
        var levels = Levels;
        if (_built || levels is null) return;
        if (originButton is null)
        {
            EngineLog.Error($"[Levels] LevelSelectPanel '{SceneObject.Name}' has no entry template");
            return;
        }
        _built = true;
        ShowSliderOnID = levels.CurrentSelectedLevelIndex;
        int count = levels.LevelParameters.Length;
        levelButtons.Clear();
        // copies first, from the untouched template, then every entry is set up
        levelButtons.Add(originButton);
        for (int i = 1; i <= count; i++) levelButtons.Add(SceneObject.Instantiate(originButton, originButton.Transform.Parent));
        for (int i = 0; i <= count; i++)
        {
            var entry = levelButtons[i];
            entry.SceneObject.Name = "Level " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i < count) entry.Init(i, levels.LevelParameters[i].sprite, false, levels.GetReachedStars(i));
            else entry.Init(count, levels.ComingSoonSprite, true, 0);
            entry.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            if (entry.Transform.Children.Count > 0)
            {
                var first = entry.Transform.Children[0];
                var slide = first.SceneObject.GetComponent<GuiRectAnim>();
                if (slide is not null) slide.speed = guiSpeedCurve.Evaluate(i);
                first.LocalPosition = System.Numerics.Vector3.Zero;
                first.SceneObject.SetActive(true);
            }
            entry.SceneObject.SetActive(true);
        }
        SceneObject.GetComponentInParent<BoardAnim>(includeInactive: true)?.RefreshAdditionalContent(false);
        RefreshButtons();
        _boards = BoardManager.Instance;
        if (_boards is not null) _boards.OnBoardShow += HandleBoardShow;
        LevelSelectController.LevelUnlockedEvent += HandleLevelUnlocked;
        LevelSelectController.LevelUnlockedByVideoEvent += HandleLevelUnlockedByVideo;
    }

    public void RefreshButtons() => Refresh(force: false, lookAtFiles: false);
    public void ForceRefreshButtons() => Refresh(force: true, lookAtFiles: false);

    // the levels' files are looked at as the list is shown, not as it is built with the main scene
    private void Refresh(bool force, bool lookAtFiles)
    {
        var levels = Levels;
        if (levels is null) return;
        foreach (var b in levelButtons) RefreshEntry(levels, b, force, lookAtFiles);
    }

    private static void RefreshEntry(LevelSelectController levels, LevelSelectButton b, bool force, bool lookAtFiles = false)
    {
        int i = b.Index;
        bool unlocked = levels.IsLevelUnlocked(i), temporary = levels.IsLevelUnlockedTemporary(i), completed = levels.IsLevelUnlocked(i + 1);
        if (!b.itsComingSoon) b.SetAvailable(levels.IsLevelAvailable(i, lookAtFiles));
        if (force) b.SetForceButtonState(unlocked, temporary, completed);
        else b.SetButtonState(unlocked, temporary, completed);
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board != BoardManager.Board.levelSelect) return;
        if (ShowSliderOnID != -1 && scrollRect is not null && levelButtons.Count > 1)
        {
            scrollRect.VerticalNormalizedPosition = 1f - ShowSliderOnID / (float)(levelButtons.Count - 1);
            ShowSliderOnID = -1;
        }
        Refresh(force: false, lookAtFiles: true);
    }

    private void HandleLevelUnlocked(int levelID, string levelName) => RefreshButtons();

    private void HandleLevelUnlockedByVideo(int levelID, string levelName)
    {
        var levels = Levels;
        if (levels is null || levelID < 0 || levelID >= levelButtons.Count) return;
        RefreshEntry(levels, levelButtons[levelID], force: true);
    }

    public void ClickBackButton() => Levels?.ButtonBack();
}
