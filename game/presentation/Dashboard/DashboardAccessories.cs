using Game.Flow;
using Platform.Core;

namespace Game.Presentation.Dashboard;

/// <summary>A cockpit decoration kept only on a range of levels.</summary>
public sealed class DashboardAccessories : Component
{
    public int unlockFromLevelIndex;
    public int unlockToLevelIndex = 999999;

    protected override void Start()
    {
        int level = LevelSelectController.Instance?.CurrentSelectedLevelIndex ?? 0;
        if (level < unlockFromLevelIndex || level > unlockToLevelIndex) SceneObject.SetActive(false);
    }
}
