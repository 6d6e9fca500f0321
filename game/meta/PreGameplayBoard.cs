using Game.Flow;

namespace Game.Meta;

/// <summary>
/// The pre-game tool board. Only what the rewarded-video binding calls exists so far; no scene holds one yet, so a
/// reward for it finds no instance and nothing happens.
/// </summary>
public sealed class PreGameplayBoard : SceneSingleton<PreGameplayBoard>
{
    public void UnlockedButtonCompleted() { }

    public void UnlockedButtonFailedOrCanceled() { }
}
