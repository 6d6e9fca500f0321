using Game.Flow;

namespace Game.Vehicles;

/// <summary>
/// The vehicle upgrades and the parameters derived from them. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class CarParameterManager : SceneSingleton<CarParameterManager>
{
    public void AddVideoEngineReward() { }

    public void AddVideoBoostReward() { }

    public void AddVideoBonusReward() { }
}
