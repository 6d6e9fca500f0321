using System.Globalization;
using Game.Flow;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// An attempt of the side-view title played with the real mouse: a click on PLAY, the button held down the ramp, over
/// the lip and through the flight, let go after the landing, until the car has come to rest. Pictures:
/// sideview-menu.png (the play menu over the level), sideview-drive.png (down the ramp), sideview-flight.png (in the
/// air), sideview-end.png (the end of the run).
/// </summary>
public sealed class SideViewCheck : IWindowCheck
{
    public string Name => "sideview";

    public int Run(string outputDir)
    {
        string menu = Path.Combine(outputDir, "sideview-menu.png"), drive = Path.Combine(outputDir, "sideview-drive.png"),
            flight = Path.Combine(outputDir, "sideview-flight.png"), end = Path.Combine(outputDir, "sideview-end.png");
        using var game = GameWindow.Start(540, 960, "--title", "Fornaby");
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && CarController.Instance is not null, 600))
            return Fail("the level and its car did not load");
        game.Shoot(menu, 60);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = CarController.Instance!;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        float startX = car.MyPosition.X;
        if (!game.RunUntil(() => car.MyPosition.X > startX + 20f, 1200)) return Fail("holding did not roll the car down the ramp");
        game.Shoot(drive);
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's lip");
        game.RunUntil(() => false, 50);
        game.Shoot(flight);
        if (!game.RunUntil(() => car.afterJumpDelay && car.AnyWheelsTouchingSomething || !GameManager.inGameplay, 1800)) return Fail("the car did not land");
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => !GameManager.inGameplay, 3600)) return Fail("the run did not end");
        game.Shoot(end, 40);
        Console.WriteLine($"window check: the side-view car went {car.currentDistance} m");
        return Pictures.Judge(menu, drive, flight, end) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
