using Game.Flow;

namespace Game.Meta;

/// <summary>The pre-game tool board of the play menu, as far as the upgrade board calls it; no scene carries one yet.</summary>
public sealed class PreGameplayBoard : SceneSingleton<PreGameplayBoard>
{
    public BoardAnim? board;

    public void StartPreGameplay() => board?.Show();
}
