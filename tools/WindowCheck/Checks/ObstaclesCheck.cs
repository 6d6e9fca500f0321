using System.Globalization;
using Game.Flow;
using Game.Level.Blasts;
using Game.Level.Gates;
using Game.Level.Movers;
using Game.Level.Shutter;
using Game.Vehicles;
using Platform.Core;

namespace WindowCheck.Checks;

/// <summary>
/// The default title's obstacle levels played with the real mouse in one window: on the snow level a math gate
/// changes the shown speed and the explosive barrel throws the car; on the canyon level the brick wall breaks under
/// the car and is still broken after a restart; on the night city the cross streets' traffic and the train cross
/// while the car comes down. Pictures: obstacles-gate.png, obstacles-blast.png, obstacles-shutter.png,
/// obstacles-traffic.png.
/// </summary>
public sealed class ObstaclesCheck : IWindowCheck
{
    public string Name => "obstacles";

    private string _outputDir = ".";

    public int Run(string outputDir)
    {
        _outputDir = outputDir;
        string gate = Path.Combine(outputDir, "obstacles-gate.png"), blast = Path.Combine(outputDir, "obstacles-blast.png");
        string shutter = Path.Combine(outputDir, "obstacles-shutter.png"), traffic = Path.Combine(outputDir, "obstacles-traffic.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "4");
        if (game.ReachPlayMenu() is { } failure) return Fail(failure);
        if (!game.PlayThroughTheUpgradeTutorial()) return 1;

        // the snow level: the gates on the run-up, then the barrel past the landing
        if (!StartRun(game)) return 1;
        var speed = SceneObject.Find("Canvas-MathGates/SpeedPanel/SpeedTotal")?.GetComponent<Platform.UI.Text>();
        if (speed is null) return Fail("the snow level shows no gate total");
        if (!game.RunUntil(() => speed.Value == "20 mph", 120)) return Fail($"the gate total starts at '{speed.Value}', not 20 mph");
        var finger = Press(game);
        if (finger is null) return 1;
        if (!game.RunUntil(() => speed.Value != "20 mph", 1800)) return Fail("driving through the first row of gates left the total at 20 mph");
        game.Shoot(gate, 20);
        var car = NewCarCounterManager.Instance!.CarScript!;
        var barrel = SceneObject.FindFirstOfType<Explosion>();
        if (barrel is null) return Fail("the snow level has no explosive barrel");
        if (!FlyAndLand(game, car)) return 1;
        // the total's panel leaves the screen after the jump, clear of the landing distance
        if (!game.RunUntil(() => !speed.SceneObject.ActiveInHierarchy, 300)) return Fail("the gate total stayed on screen after the jump");
        if (!game.RunUntil(() => barrel.explode, 1200)) return Fail($"the car did not reach the barrel (it stopped at {car.rigid.Position})");
        float groundY = car.rigid.Position.Y;
        game.Shoot(blast, 4);
        if (!game.RunUntil(() => car.rigid.Position.Y > groundY + 1f, 120)) return Fail("the blast did not throw the car");
        if (!game.RunUntil(() => !GameManager.inGameplay, 1800)) return Fail("the snow run did not end");

        // the canyon: the wall breaks under the car, and stays broken after a restart
        if (!Switch(game, 5)) return 1;
        if (!StartRun(game) || Press(game) is null) return 1;
        car = NewCarCounterManager.Instance!.CarScript!;
        if (!FlyAndLand(game, car)) return 1;
        var wall = ShutterPartsConfig.Instance;
        if (wall is null) return Fail("the canyon has no brick wall");
        if (!game.RunUntil(() => wall.GetCompletionFactor() < 0.95f, 1200)) return Fail($"the car did not break the wall (it stopped at {car.rigid.Position})");
        game.Shoot(shutter, 10);
        if (!game.RunUntil(() => !GameManager.inGameplay, 1800)) return Fail("the canyon run did not end");
        int broken = wall.sceneShutterParts.Count(p => p is not null && p.IsActivated());
        if (!Switch(game, 5)) return 1;
        // the wall wakes when the car comes near: the broken bricks are those its stored settings mark
        var again = SceneObject.FindAllOfType<ShutterPart>(includeInactive: true);
        int missing = again.Count(p => Platform.Storage.StoredSettings.GetInt(p.PrefsKey, 0) != 0);
        if (again.Count != 40 || missing < broken) return Fail($"after a restart {missing} of {again.Count} bricks are marked broken ({broken} had broken)");

        // the night city: traffic and the train cross while the car comes down
        if (!Switch(game, 7)) return 1;
        if (!StartRun(game) || Press(game) is null) return 1;
        car = NewCarCounterManager.Instance!.CarScript!;
        var train = SceneObject.FindFirstOfType<TrainAnim>();
        if (train is null) return Fail("the night city has no train");
        if (!game.RunUntil(() => car.afterJump, 1800)) return Fail("the car did not reach the ramp's end");
        train.StartAnim(); // its own timing draws 3 to 10 s between passes: this one comes as the car flies
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f, 1800);
        if (!Xdotool.Run("mouseup", "1")) return 1;
        var lane = SceneObject.FindFirstOfType<Game.Level.Traffic.TrafficVehicle>();
        if (lane is null) return Fail("the night city's lanes have no cars");
        float from = lane.progress;
        if (!game.RunUntil(() => car.rigid.Position.Z > 330f && car.rigid.Velocity.Y < 0f, 1200)) return Fail($"the car did not come down over the city (at {car.rigid.Position})");
        if (lane.progress == from) return Fail("the lane cars stand still");
        if (!train.anim!.IsPlaying) return Fail("the train is not crossing");
        game.Shoot(traffic, 2);
        Console.WriteLine("window check: a gate changes the speed, the barrel throws the car, the wall breaks and stays broken, traffic and the train cross");
        return Pictures.Judge(gate, blast, shutter, traffic) ? 0 : 1;
    }

    private bool StartRun(GameWindow game)
    {
        if (GameManager.inGameplay) return true;
        // the bonus level's offer comes at the fourth attempt: this check says no to it
        if (Game.Meta.BonusLevelPopup.IsShowed)
        {
            game.Click("Canvas-Dynamic/BonusLevelPopup/Window/Cancel");
            game.RunUntil(() => !Game.Meta.BonusLevelPopup.IsShowed, 120);
            game.RunUntil(() => false, 30);
        }
        // the menu may still be sliding in after a level change: a click that found no button is repeated
        for (int attempt = 0; attempt < 4; attempt++)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (game.RunUntil(() => GameManager.inGameplay, 90)) return true;
        }
        Console.Error.WriteLine($"window check: a click on PLAY did not start an attempt (board {BoardManager.Instance?.CurrentBoard})");
        game.Shoot(Path.Combine(_outputDir, "obstacles-stuck.png"));
        return false;
    }

    private static System.Numerics.Vector2? Press(GameWindow game)
    {
        var finger = game.Host.Position + new System.Numerics.Vector2(270f, 640f);
        return Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1") ? finger : null;
    }

    private static bool FlyAndLand(GameWindow game, RearWheelDrive car)
    {
        if (!game.RunUntil(() => car.afterJump, 1800)) { Fail("the car did not reach the ramp's end"); return false; }
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        return Xdotool.Run("mouseup", "1");
    }

    /// <summary>Goes to a level as the level list does and waits for its play menu.</summary>
    private static bool Switch(GameWindow game, int level)
    {
        var levels = LevelSelectController.Instance!;
        levels.UnlockLevel(level);
        levels.SetCurrentLevel(level);
        GameManager.Instance!.RestartLevel();
        if (game.RunUntil(() => LevelSelectController.Instance is { IsLevelLoaded: true } l && l.CurrentSelectedLevelIndex == level
            && NewCarCounterManager.Instance is { IsCarLoaded: true } && BoardManager.Instance?.CurrentBoard == BoardManager.Board.playMenu, 900))
        {
            game.RunUntil(() => false, 30);
            return true;
        }
        Console.Error.WriteLine($"window check: level {level + 1} did not load to its play menu");
        return false;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
