using Game.Flow;

namespace Game.Meta;

/// <summary>The pre-game tool board of the play menu, as far as the upgrade board calls it; no scene carries one yet.</summary>
public sealed class PreGameplayBoard : SceneSingleton<PreGameplayBoard>
{
    public BoardAnim? board;

    public void StartPreGameplay() => board?.Show();

    /// <summary>A specialHit video was watched (the tool unlock comes with the board's tools).</summary>
    public void UnlockedButtonCompleted() { }

    /// <summary>A specialHit video failed or was cancelled.</summary>
    public void UnlockedButtonFailedOrCanceled() { }
}
