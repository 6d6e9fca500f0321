using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The mini-game framework. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class MiniGameManager : SceneSingleton<MiniGameManager>
{
    public void OpenMinigame() { }
}
