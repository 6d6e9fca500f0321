using Game.Presentation;
using Platform.Core;

namespace Game.Flow;

/// <summary>Switches the board from a UI button.</summary>
public sealed class GameStateChanger : Component
{
    public BoardManager.Board boardToChange;
    public bool playSound = true;
    public SfxManager.ClipType soundClip = SfxManager.ClipType.buttonDown;

    public void ChangeState()
    {
        var boards = BoardManager.Instance;
        if (boards is null || boards.CurrentBoardIs(boardToChange)) return;
        if (playSound) SfxManager.Instance?.PlaySound(soundClip);
        boards.ShowBoard(boardToChange);
    }
}
