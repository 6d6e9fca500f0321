using Game.Presentation;
using Platform.Core;

namespace Game.Flow;

/// <summary>Switches the boards (screens) of "Main": exactly one board is current.</summary>
public sealed class BoardManager : SceneSingleton<BoardManager>
{
    public enum Board
    {
        none = -1, playMenu = 0, gamePlay = 1, resultPage = 2, offlineEarnings = 3, levelSelect = 4, waitForPM = 5,
        rateMe = 6, carSelect = 7, languages = 8, liveOps_playMenu = 9, liveOps_resultPage = 10, coinsStore = 11,
        gamePlayLO = 12, settings = 13,
    }

    /// <summary>The board of each value, indexed by the value.</summary>
    public BoardAnim?[] boards = Array.Empty<BoardAnim?>();

    /// <summary>Raised after a board became current.</summary>
    public event Action<Board>? OnBoardShow;

    /// <summary>Raised with the board that stops being current.</summary>
    public event Action<Board>? OnBoardHide;

    [NonSerialized] public Board currentBoard = Board.playMenu;
    [NonSerialized] public Board nextInQueueBoard = Board.none;

    private CommonBoardElement[]? commonElements;

    public Board CurrentBoard => currentBoard;

    public bool CurrentBoardIs(Board board) => currentBoard == board;

    /// <summary>The board of a value; null for none or a value without a board.</summary>
    public BoardAnim? GetBoard(Board board)
    {
        int i = (int)board;
        if (i < 0 || i >= boards.Length) return null;
        var b = boards[i];
        return b is null || b.IsDestroyed ? null : b;
    }

    /// <summary>Every common element of the loaded scenes, active or not, gathered on first need.</summary>
    public CommonBoardElement[] CommonElements => commonElements ??= SceneObject.FindAllOfType<CommonBoardElement>(includeInactive: true).ToArray();

    /// <summary>Remembers a board to show right after the current switch.</summary>
    public void ShowAsNextBoard(Board board) => nextInQueueBoard = board;

    /// <summary>Makes <paramref name="newBoard"/> current, then any board queued by <see cref="ShowAsNextBoard"/>.
    /// A value without a board is refused with a logged error and the current board stays.</summary>
    public void ShowBoard(Board newBoard)
    {
        while (true)
        {
            var next = GetBoard(newBoard);
            if (next is null)
            {
                EngineLog.Error($"BoardManager: no board for '{newBoard}' ({(int)newBoard}); the current board '{currentBoard}' stays");
                nextInQueueBoard = Board.none;
                return;
            }
            if (currentBoard != Board.none)
            {
                var current = GetBoard(currentBoard);
                if (current is not null && (!next.dontHideOther || current.dontHideOther)) current.Hide();
            }
            OnBoardHide?.Invoke(currentBoard);
            currentBoard = newBoard;
            bool hud = DebugController.GetDebugValue(DebugValueType.HUD_ENABLED);
            if (newBoard is Board.gamePlay or Board.resultPage)
            {
                if (hud) next.Show();
            }
            else if (newBoard == Board.playMenu && !hud)
            {
                next.Show();
                next.HideControls();
                foreach (var panel in next.guiRectAnims) panel?.HideImmediately();
            }
            else next.Show();
            OnBoardShow?.Invoke(currentBoard);
            if (currentBoard == Board.playMenu) SfxManager.Instance?.PlaySound(SfxManager.ClipType.buttonSlide);
            if (nextInQueueBoard == Board.none) return;
            newBoard = nextInQueueBoard;
            nextInQueueBoard = Board.none;
        }
    }

    /// <summary>Animated hide of the current board; the current value stays.</summary>
    public void HideBoard() => GetBoard(currentBoard)?.Hide();

    /// <summary>Hides the common elements that go with the controls, then the current board's controls (animated).</summary>
    public void HideControlls()
    {
        HideCommonWithControls();
        GetBoard(currentBoard)?.HideControls();
    }

    /// <summary>As <see cref="HideControlls"/>, with the current board's controls hidden at once.</summary>
    public void HideControlsImmediately()
    {
        HideCommonWithControls();
        GetBoard(currentBoard)?.HideControlsImmediately();
    }

    private void HideCommonWithControls()
    {
        foreach (var e in CommonElements)
            if (!e.IsDestroyed && e.hideWithControlls) e.Hide();
    }
}
