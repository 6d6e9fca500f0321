using Game.Flow;

namespace Game.Meta.Rewards;

/// <summary>
/// The offline earnings board. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class OfflineEarningsManager : SceneSingleton<OfflineEarningsManager>
{
    public void AddVideoReward() { }

    public void VideoAdCancelOrFail() { }
}
