using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The bonus level offer. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class BonusLevelPopup : SceneSingleton<BonusLevelPopup>
{
    public void OpenLiveOps() { }
}
