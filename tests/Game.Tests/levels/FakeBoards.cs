using Game.Flow;

namespace Game.Tests.levels;

/// <summary>A board switcher that records its switches and announces them like the real one.</summary>
public sealed class FakeBoards : IBoardSwitcher
{
    public int CurrentBoard { get; private set; }
    public readonly List<int> Shown = new();
    public event Action<int>? BoardShown;
    public event Action<int>? BoardHidden;

    public void ShowBoard(int board)
    {
        BoardHidden?.Invoke(CurrentBoard);
        CurrentBoard = board;
        Shown.Add(board);
        BoardShown?.Invoke(board);
    }
}
