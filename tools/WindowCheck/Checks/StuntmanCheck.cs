using Game.Characters;
using Game.Flow;
using Game.Level;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// The stuntman title in an attempt played with the real mouse: the launch gauge's needle swings on the play menu, a
/// click on PLAY stops it, the truck of the level-start show pushes into the stuntman, and he flies spinning while the
/// distance bar fills. Pictures: stunt-gauge.png (the menu with the swinging gauge), stunt-show.png (the truck on its
/// way), stunt-flight.png (the stuntman in the air).
/// </summary>
public sealed class StuntmanCheck : IWindowCheck
{
    public string Name => "stunt";

    public int Run(string outputDir)
    {
        string gauge = Path.Combine(outputDir, "stunt-gauge.png"), show = Path.Combine(outputDir, "stunt-show.png"),
            flight = Path.Combine(outputDir, "stunt-flight.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--title", "Tervanti");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("the stuntman or the level did not load");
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
        return Pictures.Judge(gauge, show, flight) ? 0 : 1;
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
