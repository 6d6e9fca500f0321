using Platform.Core;

namespace Game.Vehicles;

/// <summary>The front-wheel steering of a vehicle model, as far as the vehicle switches it.</summary>
public sealed class CarWheelsSteering : Component
{
    /// <summary>The wheels may steer (set by mega-ramp vehicles after the jump).</summary>
    public bool EnableSteering;
}
