using Game.Presentation;
using Platform.Core;

namespace Game.Flow;

/// <summary>A widget shared by several boards: shown whenever one of its boards is current.</summary>
public sealed class CommonBoardElement : Component
{
    public BoardManager.Board[] showOnBoards = Array.Empty<BoardManager.Board>();
    public bool hideWithControlls;
    public bool ignoreBoardWaitForPM;
    public int showFromGameAttempts = -1;
    public bool useEndAttempts = true;
    [NonSerialized] public GuiRectAnim? myAnim;
    [NonSerialized] public bool started;

    private BoardManager? subscribed;

    protected override void Start() => StartStep();

    private void StartStep()
    {
        if (started) return;
        started = true;
        myAnim = GetComponent<GuiRectAnim>();
        var boards = BoardManager.Instance;
        if (boards is not null)
        {
            boards.OnBoardShow += HandleBoardShow;
            subscribed = boards;
            HandleBoardShow(boards.currentBoard);
        }
        if (ShoudHideAnimForAttempts)
        {
            Unsubscribe();
            Hide();
        }
    }

    /// <summary>The element stays hidden for this scene while the counted attempts are below <see cref="showFromGameAttempts"/>.</summary>
    public bool ShoudHideAnimForAttempts
    {
        get
        {
            if (showFromGameAttempts <= 0) return false;
            var gm = GameManager.Instance;
            int count = gm is null ? 0 : useEndAttempts ? gm.AttemptsEndCounter : gm.AttemptsCounter;
            return count < showFromGameAttempts;
        }
    }

    public void HandleBoardShow(BoardManager.Board board)
    {
        if (board == BoardManager.Board.waitForPM && ignoreBoardWaitForPM) return;
        if (DebugController.GetDebugValue(DebugValueType.HUD_ENABLED) && Array.IndexOf(showOnBoards, board) >= 0) Show();
        else Hide();
    }

    public void Show()
    {
        StartStep();
        myAnim?.Show();
    }

    public void Hide()
    {
        StartStep();
        myAnim?.Hide();
    }

    private void Unsubscribe()
    {
        if (subscribed is not null) subscribed.OnBoardShow -= HandleBoardShow;
        subscribed = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}
