using System.Globalization;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Core;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The default title's live-ops missions from a first start, by mouse: the MISSIONS entry on the play menu, the
/// arena's play menu with the first mission, a run held through the boost into the target, the result page and its
/// collect button paying, and the next mission waiting. Pictures: missions-menu.png (the entry on the play menu),
/// missions-arena.png (the arena's play menu), missions-result.png (the won mission's page), missions-next.png
/// (the second mission after collecting).
/// </summary>
public sealed class LiveOpsMissionsCheck : IWindowCheck
{
    public string Name => "liveops-missions";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "missions-menu.png"), arena = Path.Combine(outputDir, "missions-arena.png"),
            result = Path.Combine(outputDir, "missions-result.png"), next = Path.Combine(outputDir, "missions-next.png");
        using var game = GameWindow.Start();
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        game.Shoot(menu, 30);
        if (!game.MouseClick("Canvas/PlayMenu/MissionsButton")) return 1;
        if (!game.RunUntil(() => GameManager.liveOps && LevelSelectController.Instance is { itsLiveOpsScene: true, IsLevelLoaded: true }, 600))
            return Fail("the MISSIONS entry did not open the arena");
        game.Shoot(arena, 60);
        if (!game.MouseClick("Canvas/LiveOpsplayMenu/PlayButton")) return 1;
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("PLAY did not start the mission");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || !GameManager.inGameplay, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        var missions = LiveOpsManager.Instance!;
        if (!game.RunUntil(() => !GameManager.inGameplay, 3600)) return Fail("the mission's run did not end");
        if (!missions.win) return Fail("the first mission's target was missed");
        var page = LiveOpsResultScreenController.Instance!;
        if (!game.RunUntil(() => page.getButtonAnim is { show: true, IsAnimating: false }, 600)) return Fail("the result page's collect button did not come");
        game.Shoot(result, 20);
        int sum = page.totalGetReward;
        uint before = CoinsManager.Instance!.coinValueFast;
        if (!game.MouseClick("Canvas/LiveOpsresultPage/CollectButton")) return 1;
        if (!game.RunUntil(() => page.IsDestroyed && GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("collect did not start the next mission");
        game.Shoot(next, 90);
        uint after = CoinsManager.Instance!.coinValueFast;
        Console.WriteLine($"window check: the mission paid {after - before} coins of {sum}; next {LiveOpsManager.Instance?.missionTxt?.Value}");
        if (sum <= 0 || after - before != (uint)sum) return Fail($"the wallet went from {before} to {after}, the page offered {sum}");
        if (!BoardManager.Instance!.CurrentBoardIs(B.liveOps_playMenu)) return Fail("the next mission's play menu did not show");
        return Pictures.Judge(menu, arena, result, next) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
