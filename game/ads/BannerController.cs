using Game.Flow;
using Game.Presentation;
using Platform.Core;

namespace Game.Ads;

/// <summary>
/// Decides per board whether the banner shows: on the boards the remote configuration lists, from the second
/// attempt on, with a network; the binding adds its global conditions. A background behind the banner shows with
/// it when the remote configuration asks for one.
/// </summary>
public sealed class BannerController : SceneSingleton<BannerController>
{
    public BoardManager.Board[] boardsWithBanner = Array.Empty<BoardManager.Board>();
    public SceneObject? bannerBG;
    public SceneObject? editorBannerTest;
    public bool showBannerBAckground;
    [NonSerialized] public GuiImageAnim? BGImageAnim;

    private BoardManager? boards;
    private bool waitingForReadiness;

    public bool BannerIsShown => BGImageAnim is { show: true };

    public static bool IsIphoneWithOnscreenDownButton => false;

    protected override void Start()
    {
        editorBannerTest?.SetActive(false);
        BGImageAnim = bannerBG?.GetComponent<GuiImageAnim>();
        BGImageAnim?.HideImmediately();
        boards = BoardManager.Instance;
        if (boards is not null) boards.OnBoardShow += HandleBoardShow;
        if (QVPluginsBinding.IsReady) Ready();
        else
        {
            QVPluginsBinding.InitializationEvent += Ready;
            waitingForReadiness = true;
        }
    }

    protected override void OnDestroy()
    {
        if (boards is not null) boards.OnBoardShow -= HandleBoardShow;
        if (waitingForReadiness) QVPluginsBinding.InitializationEvent -= Ready;
    }

    private void Ready()
    {
        if (!QVPluginsBinding.IsReady || IsDestroyed) return;
        if (ParseBoards(RemoteValue.GetParameter("_GAME_BANNER_BOARDS_CONFIG", "")) is { } list) boardsWithBanner = list;
        var background = RemoteValue.GetParameter("_GAME_SHOW_BANNER_BACKGROUND", "");
        if (background.Length > 0) showBannerBAckground = background.ToUpperInvariant() == "TRUE";
        RefreshBanner(1f);
    }

    /// <summary>The boards of a ";"-separated list of board numbers; none when the list is empty or any part is not a number.</summary>
    public static BoardManager.Board[]? ParseBoards(string config)
    {
        if (config.Length == 0) return null;
        var parts = config.Split(';');
        var result = new BoardManager.Board[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return null;
            result[i] = (BoardManager.Board)n;
        }
        return result;
    }

    public bool IsBoardWithBanner(BoardManager.Board board) => Array.IndexOf(boardsWithBanner, board) >= 0;

    public void HandleBoardShow(BoardManager.Board board)
    {
        var binding = QVPluginsBinding.Instance;
        if (binding is null) return;
        if (!QVPluginsBinding.IsReady || !IsBoardWithBanner(board) || (GameManager.Instance?.AttemptsCounter ?? 0) <= 1 ||
            !Platform.Standins.DeviceStandin.IsNetworkReachable)
        {
            binding.HideBanner();
            HideBannerBG();
            return;
        }
        if (binding.ShowBanner()) ShowBannerBG();
        else HideBannerBG();
    }

    public void RefreshBanner()
    {
        if (boards is { } b && IsBoardWithBanner(b.CurrentBoard)) HandleBoardShow(b.CurrentBoard);
        else
        {
            QVPluginsBinding.Instance?.HideBanner();
            HideBannerBG();
        }
    }

    /// <summary>Refreshes after seconds of game time; a refresh still pending is replaced.</summary>
    public void RefreshBanner(float delay)
    {
        CancelInvoke(RefreshBanner);
        Invoke(RefreshBanner, delay);
    }

    public void ShowBannerBG()
    {
        if (showBannerBAckground) BGImageAnim?.Show();
    }

    public void HideBannerBG() => BGImageAnim?.Hide();
}
