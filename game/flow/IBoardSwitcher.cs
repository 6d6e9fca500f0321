namespace Game.Flow;

/// <summary>
/// The board switcher as the level catalogue and its level list see it: boards by their number
/// (playMenu 0, gamePlay 1, levelSelect 4, liveOps_playMenu 9).
/// </summary>
public interface IBoardSwitcher
{
    int CurrentBoard { get; }
    void ShowBoard(int board);
    event Action<int>? BoardShown;
    event Action<int>? BoardHidden;
}
