using System.Globalization;
using Game.Flow;
using Game.Level;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// A whole attempt of the default title played with the real mouse (xdotool on the window's display): a click on
/// PLAY, the button held down the run-up and through the flight's boost, let go in the air once the boost is used
/// up (as the first attempt's hand asks), until the car has landed and come to rest or hit the finish. Pictures:
/// drive.png (down the road), flight.png (off the ramp), landing.png (the touch-down), rest.png (the end of the run).
/// </summary>
public sealed class DriveCheck : IWindowCheck
{
    public string Name => "drive";

    public int Run(string outputDir)
    {
        string drive = Path.Combine(outputDir, "drive.png"), flight = Path.Combine(outputDir, "flight.png"),
            landing = Path.Combine(outputDir, "landing.png"), rest = Path.Combine(outputDir, "rest.png");
        using var game = GameWindow.Start();
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = NewCarCounterManager.Instance!.CarScript!;

        // the finger on the screen, in the lower half, away from the buttons
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        float startZ = car.rigid.Position.Z;
        if (!game.RunUntil(() => car.rigid.Position.Z > startZ + 70f || car.afterJump, 1800)) return Fail("holding did not drive the car down the run-up");
        game.Shoot(drive);
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.RunUntil(() => false, 40);
        game.Shoot(flight);
        // a first attempt's hand freezes the run while the finger is off until the boost is used up: hold until then
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => car.braking, 1800)) return Fail("the car did not land");
        game.Shoot(landing, 12);
        // the run ends with the car at rest, or earlier at the level's finish target when the car reaches it
        if (!game.RunUntil(() => RearWheelDrive.carStopped || FinishTarget.IsDone, 3600)) return Fail("the car neither came to rest nor hit the finish");
        game.Shoot(rest);
        if (!game.RunUntil(() => !GameManager.inGameplay, 600)) return Fail("the run did not end");
        Console.WriteLine($"window check: the car jumped {car.currentDistance} m and " + (FinishTarget.IsDone ? "hit the finish" : "came to rest"));
        return Pictures.Judge(drive, flight, landing, rest) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
