using Game.Flow;

namespace Game.Vehicles;

/// <summary>The ramp slingshot that launches the vehicle in its levels, as far as the vehicle registers on it; no level has one yet.</summary>
public sealed class RampSlingshotController : SceneSingleton<RampSlingshotController>
{
    /// <summary>The vehicle waiting on the slingshot for its shot.</summary>
    [NonSerialized] public RearWheelDrive? carOnSlingshot;
}
