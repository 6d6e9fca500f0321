using Platform.Core;

namespace Game.Flow;

/// <summary>A title's own board in place of the shared one of the same value (a result page of its own, say):
/// the board switcher shows this object's board for that value from the moment it wakes.</summary>
public sealed class TitleBoard : Component
{
    public BoardManager.Board board = BoardManager.Board.none;

    protected override void Wake()
    {
        if (board == BoardManager.Board.none || BoardManager.Instance is not { } boards || GetComponent<BoardAnim>() is not { } anim) return;
        int i = (int)board;
        if (boards.boards.Length <= i) Array.Resize(ref boards.boards, i + 1);
        boards.boards[i] = anim;
    }
}
