using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Meta.MiniGames;

namespace WindowCheck.Checks;

/// <summary>
/// The doctor title from a first start: the pre-game board's tap hint on the first attempt, then (as after the
/// offer's watched video) the clinic's mini-game with its tool choice, the tool picked and led by the real mouse over
/// the patient's splinters to the win. Pictures: doctor-first.png (the tap hint), doctor-board.png (the tool choice
/// over the patient), doctor-play.png (the mini-game in play, half the splinters out).
/// </summary>
public sealed class DoctorCheck : IWindowCheck
{
    public string Name => "doctor";

    public int Run(string outputDir)
    {
        string first = Path.Combine(outputDir, "doctor-first.png"), board = Path.Combine(outputDir, "doctor-board.png"),
            play = Path.Combine(outputDir, "doctor-play.png");
        using var game = GameWindow.Start(540, 960, "--title", "Yestova");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (PreGameplayBoard.Instance is not { isShown: true }) return Fail("the first attempt shows no pre-game board");
        game.Shoot(first, 30);

        // the offer comes at the fourth attempt, on a fresh main scene whose board offers every tool
        GameManager.Instance!.AttemptsCounter = 4;
        GameManager.Instance.RestartLevel();
        game.RunUntil(() => false, 2);
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && Game.Vehicles.NewCarCounterManager.Instance is { IsCarLoaded: true }, 600))
            return Fail("the main scene did not load again");
        game.RunUntil(() => false, 30);
        // a player's build, out of store review: the locked tools show with their video badges
        Game.Ads.QVPluginsBinding.isInReview = false;
        MiniGameManager.Instance!.OpenMinigame();
        if (!game.RunUntil(() => LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true } && MiniGameBase.Instance is not null, 600))
            return Fail("the clinic did not open");
        game.RunUntil(() => false, 90);
        game.Shoot(board, 1);
        if (!game.MouseClick("Yestova/Canvas-Doctor/PreGameBoard/Tool0")) return 1;
        var mg = MiniGameBase.Instance!;
        if (!game.RunUntil(() => mg.miniGameStarded, 60)) return Fail("the tool did not start the mini-game");

        var targets = mg.allMiniGameTargets;
        var start = ToWindow(game, mg, mg.tool!.Transform.Position);
        if (!Xdotool.Run("mousemove", Text(start.X), Text(start.Y), "mousedown", "1")) return 1;
        for (int i = 0; i < targets.Count; i++)
        {
            var p = ToWindow(game, mg, targets[i].Transform.Position);
            if (!Xdotool.Run("mousemove", Text(p.X), Text(p.Y))) return 1;
            var t = targets[i];
            if (!game.RunUntil(() => t.done || mg.isEndGame, 300)) return Fail($"splinter {i} was not taken out");
            if (i == targets.Count / 2 - 1) game.Shoot(play, 1);
        }
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => mg.isWin || mg.isLose, 60)) return Fail("the mini-game did not end");
        if (!mg.isWin) return Fail("the patience ran out under the mouse");
        if (!game.RunUntil(() => BoardManager.Instance?.CurrentBoard == BoardManager.Board.liveOps_resultPage, 600))
            return Fail("the mini-game did not end on its result page");
        Console.WriteLine($"window check: the mini-game paid {MiniGameBase.collectedReward:0} coins");
        return Pictures.Judge(first, board, play) ? 0 : 1;
    }

    // the window point where the finger puts the tool at a world point
    private static Vector2 ToWindow(GameWindow game, MiniGameBase mg, Vector3 toolAt)
    {
        var finger = new Vector3(toolAt.X / 1.5f, toolAt.Y, toolAt.Z) - mg.fingerOffset;
        var s = mg.camera!.WorldToScreenPoint(finger);
        return game.Host.Position + new Vector2(s.X, Platform.Core.Screen.Height - s.Y);
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
