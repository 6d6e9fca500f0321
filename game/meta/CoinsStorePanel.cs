using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The coins store, as far as the wallet opens it. The store board itself comes with the store's own work; until a
/// scene carries it, the wallet finds none and opens nothing.
/// </summary>
public sealed class CoinsStorePanel : SceneSingleton<CoinsStorePanel>
{
    /// <summary>Opens the store, after its show delay when <paramref name="addDelay"/> is set.</summary>
    public void ShowStore(bool addDelay) { }
}
