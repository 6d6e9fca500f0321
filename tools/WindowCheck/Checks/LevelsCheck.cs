using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace WindowCheck.Checks;

/// <summary>
/// Every level of the default title in the real game, the first start's privacy popup accepted, with the menus put
/// away and the level's own sky: the run-up from behind the start, the kicker from its side, the kicker with the
/// level beyond it, the scenery beside the run-up, and the finish as the flying car comes down on it. Each level's
/// road must be solid all the way to the lip. Pictures: levels-NAME-start.png, -kicker.png, -lip.png, -roadside.png,
/// -finish.png.
/// </summary>
public sealed class LevelsCheck : IWindowCheck
{
    public string Name => "levels";

    private static readonly (string name, Vector3 position, Vector3 lookAt)[] Views =
    {
        ("start", new Vector3(-3f, 6f, -22f), new Vector3(0f, 2f, 60f)),
        ("kicker", new Vector3(-15f, 5f, 124f), new Vector3(0f, 5f, 152f)),
        ("lip", new Vector3(9f, 15f, 128f), new Vector3(0f, 4f, 220f)),
        ("roadside", new Vector3(-10f, 3f, 8f), new Vector3(-34f, 4f, 40f)),
    };

    public int Run(string outputDir)
    {
        using var game = GameWindow.Start();
        if (!game.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
        {
            Console.Error.WriteLine("window check: the game did not finish its start");
            return 1;
        }
        if (!game.AcceptPrivacyPopup()) return 1;
        foreach (var canvas in SceneObject.FindAllOfType<Platform.UI.Canvas>()) canvas.SceneObject.SetActive(false);
        var levels = LevelSelectController.Instance!;
        var camera = Platform.Render.Camera.Main ?? throw new InvalidOperationException("the main scene has no camera");
        // the views are placed by hand: the follow camera must not pull them back to the car
        foreach (var follow in SceneObject.FindAllOfType<Game.Presentation.CameraFollow>()) follow.Enabled = false;
        camera.ClearFlags = Platform.Render.CameraClearFlags.Skybox; // each level's own sky
        var shots = new List<string>();
        int failed = 0;
        for (int i = 0; i < levels.levelParameters.Length; i++)
        {
            levels.SetCurrentLevel(i);
            levels.LoadCurrentLevel();
            string level = levels.levelParameters[i].sceneName.Split('/')[^1];
            if (!game.RunUntil(() => levels.IsLevelLoaded && SceneManager.LoadedScenes.Any(s => s.Name == levels.levelParameters[i].sceneName), 300))
            {
                Console.Error.WriteLine($"window check: level {level} did not load");
                return 1;
            }
            if (!RoadIsSolid(level)) failed++;
            var finish = FinishPoint();
            if (finish is null)
            {
                Console.Error.WriteLine($"window check: level {level} has no finish");
                failed++;
            }
            var views = finish is { } f ? Views.Append(("finish", f + new Vector3(-16f, 12f, -48f), f + new Vector3(0f, 3f, 0f))) : Views;
            foreach (var (view, position, lookAt) in views)
            {
                camera.Transform.Position = position;
                camera.Transform.LookAt(lookAt);
                string file = Path.Combine(outputDir, $"levels-{level}-{view}.png");
                game.Shoot(file, 2);
                shots.Add(file);
            }
        }
        Console.WriteLine($"window check: {levels.levelParameters.Length} levels shown");
        return failed == 0 && Pictures.Judge(shots.ToArray()) ? 0 : 1;
    }

    /// <summary>Where the level's finish stands: its finish target, scene target or the start of its finish zone.</summary>
    private static Vector3? FinishPoint()
    {
        if (SceneObject.FindFirstOfType<Game.Level.FinishTarget>() is { } target) return target.Transform.Position;
        if (SceneObject.FindFirstOfType<Game.Level.SceneTarget>() is { } sceneTarget) return sceneTarget.Transform.Position;
        return SceneObject.FindFirstOfType<Game.Level.FinishTrigger>()?.Transform.Position;
    }

    /// <summary>
    /// Rays straight down along the run-up and the kicker all land on the road (off the triangles' edges: a ray
    /// exactly along an edge meets neither triangle).
    /// </summary>
    private static bool RoadIsSolid(string level)
    {
        // the car waiting at the start and the run's triggers stand on the road: the rays look past them
        int mask = Physics.DefaultRaycastLayers & ~Layers.GetMask("Car");
        for (float z = -25.13f; z < 163f; z += 0.5f)
        {
            if (Physics.Raycast(new Vector3(0.7f, 40f, z), Vec3.Down, out var hit, float.PositiveInfinity, mask, QueryTriggerInteraction.Ignore)
                && hit.Collider.SceneObject.Name == "RunUp") continue;
            Console.Error.WriteLine($"window check: {level}: no road under z = {z}");
            return false;
        }
        return true;
    }
}
