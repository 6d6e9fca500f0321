using Platform.Core;

namespace Game.Level;

/// <summary>The marker of an obstacle in a live-ops level; it has no behaviour.</summary>
public sealed class LiveOpsObstacle : Component
{
}
