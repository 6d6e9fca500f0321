using Platform.Core;

namespace Game.Meta;

/// <summary>The new-level badge of one level-select entry.</summary>
public sealed class LevelSelectButtonBadge : Component
{
    public List<SceneObject> badgeObjects = new();
    public int levelIndex = -1;
    private bool _subscribed;
    private bool _fromButton;

    protected override void Wake()
    {
        if (badgeObjects.Count == 0) return;
        LevelSelectPanelBadge.InitializeLevelButtonBadgeEvent += FindLevelIndex;
        LevelSelectPanelBadge.LevelButtonBadgeEvent += HandleBadge;
        _subscribed = true;
        if (levelIndex == -1)
        {
            FindLevelIndex();
            var panel = LevelSelectPanelBadge.Instance;
            if (levelIndex != -1) Show(panel is not null && panel.CanShowLevelBadge(levelIndex));
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        LevelSelectPanelBadge.InitializeLevelButtonBadgeEvent -= FindLevelIndex;
        LevelSelectPanelBadge.LevelButtonBadgeEvent -= HandleBadge;
    }

    private void FindLevelIndex()
    {
        if (levelIndex != -1) return;
        var button = SceneObject.GetComponentInParent<LevelSelectButton>(includeInactive: true);
        if (button is null) Show(false);
        else if (button.Initialized)
        {
            levelIndex = button.Index;
            _fromButton = true;
        }
    }

    /// <summary>The enclosing entry got its level: a badge that takes its index from the entry follows it.</summary>
    internal void ButtonInitialized(LevelSelectButton button)
    {
        if (levelIndex != -1 && !_fromButton) return;
        levelIndex = button.Index;
        _fromButton = true;
        var panel = LevelSelectPanelBadge.Instance;
        if (badgeObjects.Count > 0) Show(panel is not null && panel.CanShowLevelBadge(levelIndex));
    }

    private void HandleBadge(int index, bool enableBadge)
    {
        if (index == levelIndex) Show(enableBadge);
    }

    private void Show(bool shown)
    {
        foreach (var o in badgeObjects) o?.SetActive(shown);
    }
}
