using Game.Flow;
using Platform.Core;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The portrait layout in windows of other shapes: the window is resized to each size in turn and the main screen,
/// the level list and the result page are saved at each (the third main screen with the upgrade tutorial over it,
/// played through by clicking both upgrades before the level list). Pictures: layout-{main,levels,result}-WxH.png.
/// </summary>
public sealed class LayoutCheck : IWindowCheck
{
    private static readonly (int w, int h)[] Sizes = [(540, 960), (900, 700), (1920, 1080)];

    public string Name => "layout";

    public int Run(string outputDir)
    {
        using var game = GameWindow.Start();
        if (!game.AcceptPrivacyPopup()) return 1;
        var files = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            game.Host.Resize(w, h);
            if (!game.RunUntil(() => Screen.Width == w && Screen.Height == h, 60))
            {
                Console.Error.WriteLine($"window check: the window did not take the size {w}x{h} (it is {Screen.Width}x{Screen.Height})");
                return 1;
            }
            string Shot(string what) => Path.Combine(outputDir, $"layout-{what}-{w}x{h}.png");

            if (!Settled(game, B.playMenu)) return 1;
            game.Shoot(Shot("main"));
            if (!PastTheUpgradeTutorial(game)) return 1;
            game.Click("Canvas/PlayMenu/LevelsButton");
            if (!Settled(game, B.levelSelect)) return 1;
            game.Shoot(Shot("levels"));
            game.Click("Canvas/LevelSelect/Panel/Back");
            if (!Settled(game, B.playMenu)) return 1;

            var gm = GameManager.Instance!;
            game.RunUntil(() => Game.Vehicles.NewCarCounterManager.Instance is { IsCarLoaded: true }, 600); // a start waits for it
            gm.StartGameplay();
            gm.EndGameplay();
            if (!Settled(game, B.resultPage)) return 1;
            game.RunUntil(() => SceneObject.Find("Canvas/ResultPage/CollectButton")?.GetComponent<Game.Presentation.GuiRectAnim>() is { show: true, IsAnimating: false }, 300);
            game.Shoot(Shot("result"), 30);
            Collect(game);
            files.AddRange([Shot("main"), Shot("levels"), Shot("result")]);
        }
        return Pictures.Judge([.. files]) ? 0 : 1;
    }

    /// <summary>
    /// From the third main screen on, the upgrade tutorial holds the menu until ENGINE and TIRES are bought, and its end
    /// starts a run: a player clicks both, the run is ended and its result collected, and the play menu comes back.
    /// </summary>
    private static bool PastTheUpgradeTutorial(GameWindow game)
    {
        if (!Game.Meta.GameTutorial.IsThirdTutorialEnabled) return true;
        if (!game.PlayThroughTheUpgradeTutorial()) return false;
        if (!game.RunUntil(() => GameManager.inGameplay, 60))
        {
            Console.Error.WriteLine($"window check: the upgrade tutorial's end started no run at {Screen.Width}x{Screen.Height}");
            return false;
        }
        var gm = GameManager.Instance!;
        gm.EndGameplay();
        if (!Settled(game, B.resultPage)) return false;
        Collect(game);
        return Settled(game, B.playMenu);
    }

    /// <summary>Clicks collect once it has slid in and waits for the reloaded main scene.</summary>
    private static void Collect(GameWindow game)
    {
        var gm = GameManager.Instance!;
        game.RunUntil(() => SceneObject.Find("Canvas/ResultPage/CollectButton")?.GetComponent<Game.Presentation.GuiRectAnim>() is { show: true, IsAnimating: false }, 300);
        game.Click("Canvas/ResultPage/CollectButton");
        game.RunUntil(() => gm.IsDestroyed, 60);
    }

    private static bool Settled(GameWindow game, B board)
    {
        bool ok = game.RunUntil(() => BoardManager.Instance is { } m && m.CurrentBoardIs(board) && m.GetBoard(board) is { isShown: true, IsAnimating: false }, 300);
        if (!ok) Console.Error.WriteLine($"window check: the board {board} did not show at {Screen.Width}x{Screen.Height}");
        else game.RunUntil(() => false, 20); // what shows with the board settles too
        return ok;
    }
}
