using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The coins store. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class CoinsStorePanel : SceneSingleton<CoinsStorePanel>
{
    public void RewardVideoCoinsSucces() { }

    public void RewardVideoCoinsFail() { }
}
