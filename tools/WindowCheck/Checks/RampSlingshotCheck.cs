using System.Globalization;
using Game.Flow;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// The beach level's slingshot played with the real mouse: PLAY, the car waiting in the slingshot, the button pressed
/// and dragged down so the pouch draws the car back, let go so the slingshot shoots it down the run-up, where it
/// drives on by itself. Pictures: ramp-slingshot-pulled.png (drawn back), ramp-slingshot-shot.png (shot away).
/// </summary>
public sealed class RampSlingshotCheck : IWindowCheck
{
    public string Name => "ramp-slingshot";

    public int Run(string outputDir)
    {
        string pulled = Path.Combine(outputDir, "ramp-slingshot-pulled.png"), shot = Path.Combine(outputDir, "ramp-slingshot-shot.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "7");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;
        if (!GameManager.inGameplay)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        }
        if (RampSlingshotController.Instance is not { } slingshot) return Fail("the beach level has no slingshot");
        var car = NewCarCounterManager.Instance!.CarScript!;
        game.RunUntil(() => false, 30);
        if (slingshot.carOnSlingshot != car || !slingshot.slingshotEnabled) return Fail("the car does not wait in the slingshot");
        float startZ = car.rigid.Position.Z;

        var from = game.Host.Position + new System.Numerics.Vector2(270f, 400f);
        if (!Xdotool.Run("mousemove", Text(from.X), Text(from.Y), "mousedown", "1")) return 1;
        game.RunUntil(() => false, 10);
        if (!Xdotool.Run("mousemove", Text(from.X), Text(from.Y + 240f))) return 1;
        if (!game.RunUntil(() => car.rigid.Position.Z < startZ - 2.5f, 300)) return Fail("the pull did not draw the car back");
        game.RunUntil(() => false, 30);
        game.Shoot(pulled);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => !slingshot.slingshotEnabled, 120)) return Fail("letting go did not shoot the car");
        if (!game.RunUntil(() => car.rigid.Position.Z > startZ + 25f, 600)) return Fail("the shot car did not go down the run-up");
        game.Shoot(shot);
        Console.WriteLine($"window check: the slingshot shot the car at {slingshot.slingshotPercentagePower} % of its pull");
        return Pictures.Judge(pulled, shot) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
