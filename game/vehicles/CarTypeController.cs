using Game.Flow;

namespace Game.Vehicles;

/// <summary>
/// The shape-changing race of its title. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class CarTypeController : SceneSingleton<CarTypeController>
{
    public void UnlockCarByVideoSuccess() { }

    public void CancelUnlockCarByVideo() { }
}
