using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Render;

namespace WindowCheck.Checks;

/// <summary>
/// The moving scenery of the city, forest and beach levels. First played with the real mouse on the city level: the
/// gate over the run-up lights up as the car passes under it, and the car crashes through the tower's facade into the
/// interior that takes its place and out through its back wall. Then each level shown from set views with the menus
/// put away: the city's roof fans and tower, the forest's windmills and the swinging log over the road, the beach's
/// flowing lagoon (two moments, its water moved between them), its rising bollards, bystanders, banner and pool.
/// Pictures: scenery-gate.png, scenery-crash.png, scenery-NAME.png for each view.
/// </summary>
public sealed class SceneryCheck : IWindowCheck
{
    public string Name => "scenery";

    private static readonly (int level, string name, Vector3 position, Vector3 lookAt)[] Views =
    {
        (2, "city-fans", new Vector3(4f, 5f, 12f), new Vector3(-8f, 7f, 70f)),
        (2, "city-tower", new Vector3(-24f, 9f, 452f), new Vector3(0f, 6f, 486f)),
        (4, "forest-windmill", new Vector3(-2f, 5f, 100f), new Vector3(-17f, 7f, 128f)),
        (4, "forest-swing", new Vector3(-13f, 6f, 474f), new Vector3(0f, 4f, 496f)),
        (6, "beach-lagoon", new Vector3(-20f, 14f, 352f), new Vector3(0f, 0f, 392f)),
        (6, "beach-lagoon-later", new Vector3(-20f, 14f, 352f), new Vector3(0f, 0f, 392f)),
        (6, "beach-bollards", new Vector3(-13f, 5f, 470f), new Vector3(2f, 1f, 496f)),
    };

    public int Run(string outputDir)
    {
        var shots = new List<string>();
        if (Drive(outputDir, shots) is { } failure) return Fail(failure);
        if (Views_(outputDir, shots) is { } failure2) return Fail(failure2);
        Console.WriteLine("window check: the gate lit, the tower crashed through, and the moving scenery of three levels shown");
        return Pictures.Judge(shots.ToArray()) ? 0 : 1;
    }

    private static string? Drive(string outputDir, List<string> shots)
    {
        string gate = Path.Combine(outputDir, "scenery-gate.png"), crash = Path.Combine(outputDir, "scenery-crash.png");
        using var game = GameWindow.StartPastTheFirstAttempts("--level", "3");
        if (game.ReachPlayMenu() is { } failure) return failure;
        if (!game.PlayThroughTheUpgradeTutorial()) return "the upgrade tutorial did not end";
        if (!GameManager.inGameplay)
        {
            game.Click("Canvas/PlayMenu/PlayButton");
            if (!game.RunUntil(() => GameManager.inGameplay, 60)) return "a click on PLAY did not start an attempt";
        }
        var car = NewCarCounterManager.Instance!.CarScript!;
        var sensor = SceneObject.Find("CityPieces/NeonGate/Sensor")?.GetComponent<Game.Level.Switches.ChangeMaterialTrigger>();
        if (sensor is null) return "the city has no lit gate";
        var interior = SceneObject.FindAllOfType<Game.Level.Buildings.BuildingsInsideBuffer>(true).FirstOrDefault()?.Transform.Find("Blok0");
        if (interior is null) return "the city has no tower interior";
        var finger = game.Host.Position + new Vector2(270f, 640f);
        if (!Xdotool.Run("mousemove", Text(finger.X), Text(finger.Y), "mousedown", "1")) return "xdotool failed";
        if (!game.RunUntil(() => sensor.triggerEntered, 1800)) return "the gate did not light up as the car passed under it";
        game.Shoot(gate, 6);
        shots.Add(gate);
        if (!game.RunUntil(() => car.afterJump, 1800)) return "the car did not reach the ramp's end";
        game.RunUntil(() => RearWheelDrive.AvailableBoostTimeNormalized <= 0f || car.braking, 1800);
        if (!Xdotool.Run("mouseup", "1")) return "xdotool failed";
        if (!game.RunUntil(() => interior.SceneObject.ActiveSelf, 1800)) return "the car did not crash into the tower";
        if (sensor.triggerEntered) return "the gate stayed lit after the car left it";
        game.Shoot(crash, 10);
        shots.Add(crash);
        return null;
    }

    private static string? Views_(string outputDir, List<string> shots)
    {
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return "the game did not finish its start";
        if (!game.AcceptPrivacyPopup()) return "the privacy popup did not close";
        foreach (var canvas in SceneObject.FindAllOfType<Platform.UI.Canvas>()) canvas.SceneObject.SetActive(false);
        var levels = LevelSelectController.Instance!;
        var camera = Camera.Main ?? throw new InvalidOperationException("the main scene has no camera");
        camera.ClearFlags = CameraClearFlags.Skybox;
        int loaded = -1;
        Vector2 lagoonBefore = default;
        foreach (var (level, name, position, lookAt) in Views)
        {
            if (loaded != level)
            {
                levels.SetCurrentLevel(level);
                levels.LoadCurrentLevel();
                string scene = levels.levelParameters[level].sceneName;
                if (!game.RunUntil(() => levels.IsLevelLoaded && SceneManager.LoadedScenes.Any(s => s.Name == scene), 300)) return $"level {scene} did not load";
                loaded = level;
                // the run's motion (the lanes' waves, the boat) starts with the run, as a player sees it
                GameManager.Instance?.StartGameplay();
                // the views are placed by hand: the camera rig must not pull them back to the car
                foreach (var follow in SceneObject.FindAllOfType<Game.Presentation.CameraFollow>()) follow.Enabled = false;
                foreach (var rig in SceneObject.FindAllOfType<Game.Presentation.CameraMove>()) rig.Enabled = false;
            }
            camera.Transform.Position = position;
            camera.Transform.LookAt(lookAt);
            string file = Path.Combine(outputDir, $"scenery-{name}.png");
            game.Shoot(file, name.EndsWith("-later", StringComparison.Ordinal) ? 90 : 150);
            shots.Add(file);
            var lagoon = SceneObject.Find("ResetZones/Lagoon")?.GetComponent<MeshRenderer>()?.Material.MainTextureOffset;
            if (name == "beach-lagoon") lagoonBefore = lagoon ?? default;
            if (name == "beach-lagoon-later" && lagoon == lagoonBefore) return "the lagoon's water did not move";
        }
        return null;
    }

    private static string Text(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static int Fail(string what)
    {
        Console.Error.WriteLine("window check: " + what);
        return 1;
    }
}
