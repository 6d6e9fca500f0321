using Platform.Core;

namespace Game.Flow;

/// <summary>Shows an object only until a number of completed passes through the levels.</summary>
public sealed class GameLoopDeactivator : Component
{
    public int deactiveFromLoop = 1;
    public bool useWakeInsteadOfStart;

    protected override void Wake() { if (useWakeInsteadOfStart) Apply(); }
    protected override void Start() { if (!useWakeInsteadOfStart) Apply(); }

    private void Apply() => SceneObject.SetActive((LevelSelectController.Instance?.TotalLoopCount ?? 0) < deactiveFromLoop);
}
