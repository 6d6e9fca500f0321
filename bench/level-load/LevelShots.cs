using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Render;
using Platform.Storage;
using Platform.Window;

namespace Bench.LevelLoad;

/// <summary>
/// Not a timing: opens the window (run it under a display, e.g. Xvfb), loads every level of the catalogue through
/// the level catalogue and saves two pictures of each (behind the start, and from the ramp's lip) as PNGs in the
/// folder named by LEVEL_SHOTS_DIR (default: level-shots in the temporary folder).
/// </summary>
public sealed class LevelShots : IBenchmark
{
    public string Name => "level-shots";

    public void Run(Action<string, double, string> report)
    {
        var dir = Environment.GetEnvironmentVariable("LEVEL_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "level-shots");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "varion-shots-" + Environment.ProcessId);
        using var host = new WindowHost(new WindowOptions { Width = 960, Height = 640, FixedFrameTime = 1f / 60f, VSync = false });
        Paths.SetPersistentData(data);
        ContentLoader.Install();
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, true);
        Camera? cam = null;
        SceneManager.Register("ShotMain", _ =>
        {
            var template = Resources.Load<SceneObject>("Flow/LevelCatalogue") ?? throw new InvalidOperationException("no level catalogue");
            SceneObject.Instantiate(template);
            cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.FarClipPlane = 2000f;
            cam.SceneObject.Tag = Camera.MainCameraTag;
        });
        host.LoadScene("ShotMain");
        var levels = LevelSelectController.Instance ?? throw new InvalidOperationException("no level catalogue in the scene");
        int shots = 0;
        var only = Environment.GetEnvironmentVariable("LEVEL_SHOTS_ONLY");
        for (int i = 0; i <= levels.levelParameters.Length; i++)
        {
            bool liveOps = i == levels.levelParameters.Length;
            if (liveOps) levels.LoadLiveOpsScene();
            else
            {
                levels.SetCurrentLevel(i);
                levels.LoadCurrentLevel();
            }
            var name = liveOps ? "LiveOps" : levels.levelParameters[i].sceneName;
            host.Run(host.FramesRun + 3);
            if (only is not null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            var t = cam!.Transform;
            t.Position = new System.Numerics.Vector3(-9f, 9f, -28f);
            t.Rotation = Quat.Euler(10f, 12f, 0f);
            host.Run(host.FramesRun + 2, Path.Combine(dir, name + "-start.png"));
            t.Position = new System.Numerics.Vector3(6f, 22f, 150f);
            t.Rotation = Quat.Euler(14f, -8f, 0f);
            host.Run(host.FramesRun + 2, Path.Combine(dir, name + "-flight.png"));
            shots += 2;
        }
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, false);
        StoredSettings.Close();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        report("level-shots pictures in " + dir, shots, "files");
    }
}
