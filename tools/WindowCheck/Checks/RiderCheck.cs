using System.Globalization;
using Game.Flow;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// The default title's rider in a whole attempt played with the real mouse: held down the run-up, let go off the
/// ramp, and a tap in the air sends the rider off the car; it flies, turns into a ragdoll at its first contact,
/// tumbles and lies still. Pictures: rider-flying.png (off the car, in the air), rider-tumbling.png (the ragdoll
/// after its first hits), rider-rest.png (lying still at the end of the run).
/// </summary>
public sealed class RiderCheck : IWindowCheck
{
    public string Name => "rider";

    public int Run(string outputDir)
    {
        string flying = Path.Combine(outputDir, "rider-flying.png"), tumbling = Path.Combine(outputDir, "rider-tumbling.png"),
            rest = Path.Combine(outputDir, "rider-rest.png");
        using var game = GameWindow.StartPastTheFirstAttempts();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return Fail("the game did not finish its start");
        if (!game.AcceptPrivacyPopup()) return 1;
        if (!game.RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return Fail("the vehicle or the level did not load");
        game.RunUntil(() => false, 60);
        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        var car = NewCarCounterManager.Instance!.CarScript!;
        var rider = car.ragdollController;
        if (rider is null) return Fail("the car carries no rider");

        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        string x = Text(finger.X), y = Text(finger.Y);
        if (!Xdotool.Run("mousemove", x, y, "mousedown", "1")) return 1;
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.RunUntil(() => false, 30);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        game.RunUntil(() => false, 20);
        if (!Xdotool.Run("mousedown", "1", "mouseup", "1")) return 1;
        if (!game.RunUntil(() => rider.animatedRagdollEnabled || rider.physicRagdollEnabled, 240)) return Fail("a tap in the air did not send the rider off");
        // clear of the car before the picture
        game.RunUntil(() => rider.physicRagdollEnabled || System.Numerics.Vector3.Distance(rider.position, car.rigid.Position) > 3.5f, 90);
        game.Shoot(flying);
        if (!game.RunUntil(() => rider.physicRagdollEnabled, 1800)) return Fail("the rider did not turn into a ragdoll");
        game.RunUntil(() => false, 25);
        game.Shoot(tumbling);
        if (!game.RunUntil(() => !GameManager.inGameplay, 3600)) return Fail("the run did not end");
        game.Shoot(rest);
        float speed = rider.ragdollChildsRigids.Max(b => b.Velocity.Length());
        if (speed > 1f) return Fail($"the rider still moves at {speed:F1} m/s when the run ends");
        Console.WriteLine($"window check: the rider left the car and came to rest {rider.ragdollMainRigid!.Position.Z - car.startHopPos.Z:F0} m past the ramp");
        return Pictures.Judge(flying, tumbling, rest) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
