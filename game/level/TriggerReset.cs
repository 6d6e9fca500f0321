using Platform.Core;

namespace Game.Level;

/// <summary>A reset zone (water, lava, a fall). The vehicle only tests for its presence on a surface it lands on.</summary>
public sealed class TriggerReset : Component
{
}
