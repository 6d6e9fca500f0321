using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Switches;

/// <summary>A crash-proof zone: while any of the vehicle's colliders is inside one, the vehicle ignores its collisions.</summary>
public sealed class UndestroyTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelContact.Vehicle(other) is { } v) v.undestroyableSemafor++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (LevelContact.Vehicle(other) is { } v && v.undestroyableSemafor > 0) v.undestroyableSemafor--;
    }
}
