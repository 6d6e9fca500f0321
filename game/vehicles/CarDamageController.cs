using System.Numerics;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// The damage zones and detachable parts of a vehicle model, as far as the vehicle calls them through a run. The
/// damage model comes with its own work; no vehicle template carries this component yet.
/// </summary>
public sealed class CarDamageController : Component
{
    public void DisableColliders() { }

    public void EnableColliders() { }

    public void EnableCollislions() { }

    public void AddCollisionVector(Vector3 relativeVelocity) { }

    public void DetachAllParts(Vector3 position) { }
}
