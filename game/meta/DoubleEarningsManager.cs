using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The double earnings. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class DoubleEarningsManager : SceneSingleton<DoubleEarningsManager>
{
    public void EnableDoubleEarnings() { }
}
