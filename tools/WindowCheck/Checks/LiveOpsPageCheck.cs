/*
 * Plays one attempt as a straight sequence in Run: each step uses the mouse or waits for a game
 * state within a limit, and a failed step ends the check with 1. WindowPoint turns scene positions
 * into mouse positions for the slingshot drag, and Text turns those into xdotool arguments. The
 * offered sum and the wallet must be read before the collect click, because the page is destroyed
 * after it. The pictures are judged last, once the payment has matched.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;
using Platform.UI;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The slingshot title's result page from a first start, by mouse: one car shot, the rest skipped, OUT OF AMMO over
/// the scene, the page with what it pays, and its collect button paying into the wallet. Pictures:
/// liveops-outofammo.png (the sign before the page), liveops-result.png (the page), liveops-paid.png (the play menu
/// with the paid coins).
/// </summary>
public sealed class LiveOpsPageCheck : IWindowCheck
{
    public string Name => "liveops-page";

    public int Run(string outputDir)
    {
        string ammo = Path.Combine(outputDir, "liveops-outofammo.png"), result = Path.Combine(outputDir, "liveops-result.png"),
            paid = Path.Combine(outputDir, "liveops-paid.png");
        using var game = GameWindow.Start(540, 960, "--title", "Hestrel");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && SlingshotController.Instance is { currentCarOnSlingshot: not null }, 600))
            return Fail("the level and its slingshot did not load");
        // The condition is never true, so RunUntil uses up its whole limit: a plain wait.
        game.RunUntil(() => false, 360);
        var sling = SlingshotController.Instance!;
        var from = WindowPoint(game, sling.linePos0);
        // Both ends are projected before the press, so a camera that moves during the drag does
        // not bend the path.
        var to = WindowPoint(game, sling.linePos0 + new Vector3(-6.7f, -5.6f, 0f));
        if (!Xdotool.Run("mousemove", Text(from.X), Text(from.Y), "mousedown", "1")) return 1;
        game.RunUntil(() => false, 3);
        for (int i = 1; i <= 12; i++)
        {
            // The float divisor keeps the fractions: i = 3 gives 0.25 and i = 12 lands on the end
            // point.
            var p = Vector2.Lerp(from, to, i / 12f);
            if (!Xdotool.Run("mousemove", Text(p.X), Text(p.Y))) return 1;
            game.RunUntil(() => false, 2);
        }
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => GameManager.inGameplay && sling.currentCarOnSlingshot is { afterJump: true }, 60)) return Fail("the car was not shot");

        var missions = LiveOpsManager.Instance!;
        bool OutOfAmmo() => missions.missionTxt?.Value == "OUT OF AMMO";
        // the skip button ends each car's turn in its flight or on the slingshot
        for (int i = 0; i < 40 && !OutOfAmmo() && !missions.win; i++)
        {
            // While another board is up, the round only waits; a round ends early once the sign
            // shows.
            if (BoardManager.Instance!.CurrentBoardIs(B.gamePlayLO) && !game.MouseClick("Canvas/GamePlayLO/SkipButton")) return 1;
            game.RunUntil(OutOfAmmo, 60);
        }
        // A win also leaves the loop, and without the sign it fails here.
        if (!OutOfAmmo()) return Fail("the cars did not run out with the skip button");
        game.Shoot(ammo, 30);
        var page = LiveOpsResultScreenController.Instance!;
        if (!game.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 600)) return Fail("the result page's collect button did not come");
        game.Shoot(result, 20);
        int sum = page.totalGetReward;
        uint before = CoinsManager.Instance!.coinValueFast;
        if (!game.MouseClick("Canvas/LiveOpsresultPage/CollectButton")) return 1;
        // The old page must go first: the old GameManager is already inited and would end the wait
        // at once.
        if (!game.RunUntil(() => !page.IsDestroyed ? false : GameManager.Instance is { IsInited: true }, 600)) return Fail("collect did not start the next attempt");
        game.Shoot(paid, 90);
        uint after = CoinsManager.Instance!.coinValueFast;
        Console.WriteLine($"window check: the page paid {after - before} coins of {sum}");
        // A shrunken wallet wraps to a huge unsigned number, which cannot equal a positive sum.
        if (sum <= 0 || after - before != (uint)sum) return Fail($"the wallet went from {before} to {after}, the page offered {sum}");
        return Pictures.Judge(ammo, result, paid) ? 0 : 1;
    }

    private static Vector2 WindowPoint(GameWindow game, Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        // Screen points count y from the bottom, the mouse from the top: in a height of 960, y =
        // 900 becomes 60.
        return game.Host.Position + new Vector2(s.X, Screen.Height - s.Y);
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
