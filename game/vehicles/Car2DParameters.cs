using Game.Flow;

namespace Game.Vehicles;

/// <summary>
/// The 2D vehicle's upgrades and parameters. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class Car2DParameters : SceneSingleton<Car2DParameters>
{
    public void AddVideoEngineReward() { }

    public void AddVideoBonusReward() { }
}
