using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using B = Game.Flow.BoardManager.Board;

namespace WindowCheck.Checks;

/// <summary>
/// The stuntman title in an attempt played with the real mouse: the launch gauge's needle swings on the play menu, a
/// click on PLAY stops it, the truck of the level-start show pushes into the stuntman, and he flies spinning while the
/// distance bar fills. Before the attempt the level list shows each level's picture and the garage the stuntman's.
/// Pictures: stunt-levels.png (the level list), stunt-garage.png (the garage), stunt-gauge.png (the menu with the
/// swinging gauge), stunt-show.png (the truck on its way), stunt-flight.png (the stuntman in the air, no speed or boost
/// on the HUD).
/// </summary>
public sealed class StuntmanCheck : IWindowCheck
{
    public string Name => "stunt";

    public int Run(string outputDir)
    {
        string levels = Path.Combine(outputDir, "stunt-levels.png"), garage = Path.Combine(outputDir, "stunt-garage.png"),
            gauge = Path.Combine(outputDir, "stunt-gauge.png"), show = Path.Combine(outputDir, "stunt-show.png"),
            flight = Path.Combine(outputDir, "stunt-flight.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--title", "Tervanti");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("the stuntman or the level did not load");
        if (!Settled(game, B.playMenu)) return Fail("the play menu did not show");
        foreach (var (button, board, back, shot) in new[]
                 {
                     ("Canvas/PlayMenu/LevelsButton", B.levelSelect, "Canvas/LevelSelect/Panel/Back", levels),
                     ("Canvas/PlayMenu/GarageButton", B.carSelect, "Canvas/CarSelect/Panel/Back", garage),
                 })
        {
            game.Click(button);
            if (!Settled(game, board)) return Fail($"the board {board} did not show");
            game.Shoot(shot);
            game.Click(back);
            if (!Settled(game, B.playMenu)) return Fail("the play menu did not come back");
        }
        if (Platform.Core.SceneObject.FindFirstOfType<Speedometer>() is not null || BoostBar.Instance is not null)
            return Fail("the HUD shows a speed or a boost bar in a title without boosts");
        var needle = Platform.Core.SceneObject.FindFirstOfType<PowerIndicator>();
        if (needle is null) return Fail("the play menu has no launch gauge");
        game.RunUntil(() => false, 60);
        float before = needle.currentAngle;
        game.Shoot(gauge);
        game.RunUntil(() => false, 7);
        if (needle.currentAngle == before) return Fail("the gauge's needle does not swing");
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        float stopped = needle.currentAngle;
        var rider = NewCarCounterManager.Instance!.CarScript!.ragdollController;
        if (rider is null) return Fail("the stuntman carries no rider");
        var truck = Platform.Core.SceneObject.FindFirstOfType<AnimationBeginningGame>();
        if (truck is null || !truck.isDuring) return Fail("no level-start show plays at the start");
        game.RunUntil(() => false, 20);
        game.Shoot(show);
        if (!game.RunUntil(() => rider.physicRagdollEnabled, 240)) return Fail("the stuntman was not thrown after the show");
        game.RunUntil(() => false, 30);
        game.Shoot(flight);
        if (needle.currentAngle != stopped) return Fail("the needle moved after the start");
        if (!game.RunUntil(() => DistanceManager.Instance is { currentDistance: > 3 }, 600)) return Fail("the distance bar did not count");
        Console.WriteLine($"window check: the needle stopped at power {PowerIndicator.power:F2}; the stuntman flew {DistanceManager.Instance!.currentDistance} m");
        return Pictures.Judge(levels, garage, gauge, show, flight) ? 0 : 1;
    }

    private static bool Settled(GameWindow game, B board) =>
        game.RunUntil(() => BoardManager.Instance is { } m && m.CurrentBoardIs(board) && m.GetBoard(board) is { isShown: true, IsAnimating: false }, 600)
        && !game.RunUntil(() => false, 30); // what shows with the board settles too

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
