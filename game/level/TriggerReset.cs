using Platform.Core;

namespace Game.Level;

/// <summary>A reset zone (water, lava, a fall). The vehicle only tests for its presence on a surface it lands on.</summary>
public sealed class TriggerReset : Component
{
    /// <summary>The run was reset by a reset zone in this scene load.</summary>
    public static bool isReseted;

    static TriggerReset() => Runtime.WorldReset += () => isReseted = false;
}
