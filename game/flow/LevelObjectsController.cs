using Platform.Core;

namespace Game.Flow;

/// <summary>Switches scene objects on and off per level index after every level load.</summary>
public sealed class LevelObjectsController : Component
{
    public sealed class LevelObjects
    {
        public int levelIndex;
        public List<SceneObject> enableObjs = new();
        public List<SceneObject> disableObjs = new();
    }

    public List<LevelObjects> levelObjects = new();

    protected override void Wake() => LevelSelectController.LevelLoadedEvent += HandleLevelLoaded;
    protected override void OnDestroy() => LevelSelectController.LevelLoadedEvent -= HandleLevelLoaded;
    protected override void Start() => LoadElements(LevelSelectController.CurrentLevelIndex);

    private void HandleLevelLoaded(string levelName, bool success, SceneObject[]? roots) => LoadElements(LevelSelectController.CurrentLevelIndex);

    public void LoadElements(int index)
    {
        if (index < 0 || index >= levelObjects.Count) return;
        var entry = levelObjects[index];
        foreach (var o in entry.enableObjs) if (o is not null && !o.IsDestroyed) o.SetActive(true);
        foreach (var o in entry.disableObjs) if (o is not null && !o.IsDestroyed) o.SetActive(false);
    }
}
