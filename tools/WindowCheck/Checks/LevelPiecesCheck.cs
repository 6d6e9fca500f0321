using System.Globalization;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;

namespace WindowCheck.Checks;

/// <summary>
/// Pieces of the default title's levels as a player meets them, played with the real mouse on the desert level:
/// the rocket car puffs smoke from its exhaust while the finger is down, and the sand of the landing zone bursts up
/// under the car where it lands. Pictures: pieces-throttle.png (down the road), pieces-sand.png (the landing).
/// </summary>
public sealed class LevelPiecesCheck : IWindowCheck
{
    public string Name => "pieces";

    public int Run(string outputDir)
    {
        string throttle = Path.Combine(outputDir, "pieces-throttle.png"), sand = Path.Combine(outputDir, "pieces-sand.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "2");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;
        if (!GameManager.inGameplay)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (!game.RunUntil(() => GameManager.inGameplay, 60)) return Fail("a click on PLAY did not start an attempt");
        }
        var car = NewCarCounterManager.Instance!.CarScript!;
        var smoke = car.SceneObject.GetComponentInChildren<ParticlesOnInput>();
        if (smoke is null) return Fail("the car has no smoke on input");
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return 1;
        float startZ = car.rigid.Position.Z;
        if (!game.RunUntil(() => car.rigid.Position.Z > startZ + 40f || car.afterJump, 1800)) return Fail("holding did not drive the car down the run-up");
        if (!smoke.particlesEmissions.All(e => e.Enabled)) return Fail("the exhaust does not smoke while the finger is down");
        game.Shoot(throttle);
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        if (!game.RunUntil(() => car.braking, 1800)) return Fail("the car did not land");
        var patches = Platform.Core.SceneObject.Find("SandPatches");
        if (patches is null) return Fail("the desert has no sand patches");
        bool Puffed() => Enumerable.Range(0, patches.Transform.ChildCount).Any(i => patches.Transform.GetChild(i).ChildCount > 0);
        if (!game.RunUntil(Puffed, 240)) return Fail("no sand burst up where the car landed");
        game.Shoot(sand, 40);
        Console.WriteLine("window check: the exhaust smokes while held, and the sand bursts up under the landing car");
        return Pictures.Judge(throttle, sand) ? 0 : 1;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
