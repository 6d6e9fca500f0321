using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The race result screen of the shape-changing title. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class MatchRaceResultScreen : SceneSingleton<MatchRaceResultScreen>
{
    public void CoinsAddVideoReward() { }

    public void CoinsVideoAdCancelOrFail() { }

    public void AddVideoReward() { }

    public void VideoAdCancelOrFail() { }
}
