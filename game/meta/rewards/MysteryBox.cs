using Game.Flow;

namespace Game.Meta.Rewards;

/// <summary>
/// The mystery box. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class MysteryBox : SceneSingleton<MysteryBox>
{
    public void VideoWatchedWithSuccess() { }
}
