using Game.Flow;

namespace Game.Ads;

/// <summary>
/// The more-games page. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class MoreGamesController : SceneSingleton<MoreGamesController>
{
    public void RewardVideoCoinsSucces() { }

    public void RewardVideoCoinsFail() { }
}
