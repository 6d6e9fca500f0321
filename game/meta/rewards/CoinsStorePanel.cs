using Game.Flow;

namespace Game.Meta.Rewards;

/// <summary>
/// The coins store, as far as the wallet opens it and the rewarded-video binding pays it. The store board itself
/// comes with the store's own work; until a scene carries it, neither finds one and nothing happens.
/// </summary>
public sealed class CoinsStorePanel : SceneSingleton<CoinsStorePanel>
{
    /// <summary>The store is open.</summary>
    [NonSerialized] public bool isShowed;

    /// <summary>Opens the store, after its show delay when <paramref name="addDelay"/> is set; an open store stays as it is.</summary>
    public void ShowStore(bool addDelay)
    {
        if (isShowed) return;
        isShowed = true;
    }

    public void RewardVideoCoinsSucces() { }

    public void RewardVideoCoinsFail() { }
}
