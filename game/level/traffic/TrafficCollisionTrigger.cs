using Platform.Core;

namespace Game.Level.Traffic;

/// <summary>Marks an obstacle that knocks the physical traffic cars touching it off their course.</summary>
public sealed class TrafficCollisionTrigger : Component
{
}
