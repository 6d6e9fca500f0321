using Platform.Core;

namespace Game.Level;

/// <summary>A level's length for the distance bar: with it, a distance reported without a maximum fills the bar toward this goal.</summary>
public sealed class DistanceGoal : Component
{
    public int distance = 100;

    protected override void Start()
    {
        if (DistanceManager.Instance is { } bar) bar.goalDistance = distance;
    }

    protected override void OnDestroy()
    {
        if (DistanceManager.IsInstanceNotNull) DistanceManager.Instance!.goalDistance = 0;
    }
}
