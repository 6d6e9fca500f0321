using System.Globalization;
using Game.Ads;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Device;

namespace WindowCheck.Checks;

/// <summary>
/// The rate-me popup as a returning player meets it, by the real mouse: the attempt on its schedule (the fourth,
/// then every one) is collected, and the next main screen opens the rate-me board with its stars, RATE US and LATER.
/// LATER returns to the play menu and the schedule goes on; the next time RATE US opens the store page (recorded,
/// not handed to the desktop) and the popup does not come again. Picture: rateme.png.
/// </summary>
public sealed class RateMeCheck : IWindowCheck
{
    public string Name => "rateme";

    private const string Standins = """
        { "remoteConfig": { "values": { "_GAME_VERSION_ON_STORE": "1.0", "_GAME_RATE_ME_FIRST_ATTEMPT": 4,
          "_GAME_RATE_ME_ATTEMPT_INTERVAL": 1, "_GAME_BONUS_LEVEL_FIRST_ATTEMPT": 0 } } }
        """;

    public int Run(string outputDir)
    {
        string picture = Path.Combine(outputDir, "rateme.png");
        var opened = new List<string>();
        using var game = GameWindow.StartPastTheFirstAttempts(Standins, () =>
        {
            Platform.Storage.StoredSettings.SetInt("engineUpgradeIndex", 1);
            Platform.Storage.StoredSettings.SetInt("tiresUpgradeIndex", 1);
        });
        if (game.ReachPlayMenu() is { } why) return Fail(why);
        UrlOpener.Opener = url => { opened.Add(url); return true; };

        if (!PlayAndCollect(game)) return 1;
        if (!Shown(game, BoardManager.Board.rateMe)) return Fail("the attempt on the schedule was collected and no rate-me board came");
        game.Shoot(picture, 20);
        if (!MouseClick(game, "Canvas/RateMe/Card/Body/LaterButton")) return 1;
        if (!Shown(game, BoardManager.Board.playMenu)) return Fail("LATER did not return to the play menu");
        if (RateMeController.Rated) return Fail("LATER ended the schedule");
        Console.WriteLine("window check: the rate-me board came after the fourth attempt; LATER returned to the play menu");

        if (!PlayAndCollect(game)) return 1;
        if (!Shown(game, BoardManager.Board.rateMe)) return Fail("the next attempt on the schedule brought no rate-me board");
        if (!MouseClick(game, "Canvas/RateMe/Card/Body/RateButton")) return 1;
        if (!Shown(game, BoardManager.Board.playMenu)) return Fail("RATE US did not return to the play menu");
        if (opened.Count != 1 || !opened[0].StartsWith("https://play.google.com/store/apps/details?id=", StringComparison.Ordinal))
            return Fail("RATE US opened " + (opened.Count == 0 ? "nothing" : string.Join(", ", opened)));
        if (!RateMeController.Rated) return Fail("RATE US did not end the schedule");
        if (!PlayAndCollect(game)) return 1;
        game.RunUntil(() => false, 60);
        if (BoardManager.Instance!.CurrentBoardIs(BoardManager.Board.rateMe)) return Fail("the popup came again after RATE US");
        Console.WriteLine($"window check: RATE US opened {opened[0]} and the popup did not come again");
        return Pictures.Judge(picture) ? 0 : 1;
    }

    /// <summary>PLAY clicked, the run ended, COLLECT clicked once it has slid in: the next main scene starts.</summary>
    private static bool PlayAndCollect(GameWindow game)
    {
        if (!MouseClick(game, "Canvas/PlayMenu/PlayButton")) return false;
        if (!game.RunUntil(() => GameManager.inGameplay, 120)) return Fail("a click on PLAY did not start an attempt") == 0;
        var gm = GameManager.Instance!;
        gm.EndGameplay();
        if (!game.RunUntil(() => SceneObject.Find("Canvas/ResultPage/CollectButton")?.GetComponent<GuiRectAnim>() is { show: true, IsAnimating: false }, 600))
            return Fail("the result page's collect button did not come") == 0;
        if (!MouseClick(game, "Canvas/ResultPage/CollectButton")) return false;
        if (!game.RunUntil(() => gm.IsDestroyed && GameManager.Instance is { IsInited: true }, 600)) return Fail("collect did not start the next attempt's scene") == 0;
        return true;
    }

    /// <summary>The board is current and has slid in; then the frames its buttons take to slide in after it.</summary>
    private static bool Shown(GameWindow game, BoardManager.Board board)
    {
        if (!game.RunUntil(() => BoardManager.Instance is { } m && m.CurrentBoardIs(board) && m.GetBoard(board) is { isShown: true, IsAnimating: false }, 600)) return false;
        game.RunUntil(() => false, 30);
        return true;
    }

    /// <summary>The real mouse moved onto a shown UI object and, once the game has seen it there, pressed for ten frames.</summary>
    private static bool MouseClick(GameWindow game, string path)
    {
        var p = game.Host.Position + GameWindow.CentreOf(path);
        if (!Xdotool.Run("mousemove", Text(p.X), Text(p.Y))) return false;
        game.RunUntil(() => false, 3);
        if (!Xdotool.Run("mousedown", "1")) return false;
        game.RunUntil(() => false, 10);
        if (!Xdotool.Run("mouseup", "1")) return false;
        game.RunUntil(() => false, 2);
        return true;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
