using System.Globalization;
using Game.Flow;
using Game.Level.Forces;
using Game.Level.Movers;
using Game.Level.Weapons;
using Game.Vehicles;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The roller truck on the beach played with the real mouse: chosen as the garage does, shot from the slingshot and
/// driven over the ramp; its roof gun fires once it has jumped and its roller flattens a parked car it lands among.
/// Pictures: crusher-gun.png (bullets ahead of the flying truck), crusher-flat.png (the flattened car).
/// </summary>
public sealed class CrusherCheck : IWindowCheck
{
    private const int Crusher = 5;

    public string Name => "crusher";

    public int Run(string outputDir)
    {
        string gunShot = Path.Combine(outputDir, "crusher-gun.png"), flatShot = Path.Combine(outputDir, "crusher-flat.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "7");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;

        // the upgrades count from the level's next load, as after a purchase and a restart; then the garage's choice
        CarParameterManager.Instance!.engineUpgradeIndex = 16;
        CarParameterManager.Instance!.tiresUpgradeIndex = 16;
        GameManager.Instance!.RestartLevel();
        game.RunUntil(() => false, 2);
        if (!game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } && NewCarCounterManager.Instance is { IsCarLoaded: true }
            && BoardManager.Instance?.CurrentBoard == BoardManager.Board.playMenu, 900)) return Fail("the beach did not load again");
        var roster = NewCarCounterManager.Instance!;
        roster.ChangeCar(Crusher, true);
        if (!game.RunUntil(() => roster.IsCarLoaded, 600)) return Fail("the truck did not load");
        game.RunUntil(() => false, 30);
        var car = NewCarCounterManager.Instance!.CarScript!;
        var gun = car.GetComponentInChildren<MachineGun>();
        if (gun is null || car.GetComponentInChildren<RollerTrigger>() is null) return Fail($"'{car.SceneObject.Name}' has no gun or no roller");
        var parked = SceneObject.FindAllOfType<SceneCar>();
        if (parked.Count == 0) return Fail("the beach has no parked cars");

        game.Click("Canvas/PlayMenu/PlayButton");
        if (!game.RunUntil(() => GameManager.inGameplay, 90)) return Fail("a click on PLAY did not start an attempt");
        game.RunUntil(() => false, 30);
        var slingshot = RampSlingshotController.Instance;
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        game.RunUntil(() => false, 5);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (slingshot is not null && !game.RunUntil(() => !slingshot.slingshotEnabled, 240)) return Fail("the slingshot did not shoot the truck");
        if (!Xdotool.Run("mousedown", "1")) return 1;

        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail($"the truck did not reach the ramp's end (at {car.rigid.Position})");
        if (!game.RunUntil(() => gun.shots >= 3, 300)) return Fail("the gun did not fire after the jump");
        game.Shoot(gunShot, 2);
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;

        if (!game.RunUntil(() => parked.Any(p => p.GetComponent<RolledObjectHelper>() is not null), 1800))
            return Fail($"no parked car was flattened (the truck stopped at {car.rigid.Position})");
        game.Shoot(flatShot, 6);
        Console.WriteLine($"window check: the truck's gun fired {gun.shots} shots and its roller flattened a parked car");
        return Pictures.Judge(gunShot, flatShot) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
