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
/// folder named by LEVEL_SHOTS_DIR (default: level-shots in the temporary folder). With LEVEL_PICTURES_DIR it also
/// renders each level's 320x240 picture for the level list into that folder. LEVEL_SHOTS_TITLE=NAME takes that title's
/// own catalogue (content/templates/Titles/NAME) instead of the default title's, and LEVEL_PICTURE_POSE="x,y,z,rx,ry,rz"
/// places the picture's camera (the default sees the ramp from above the run-up).
/// </summary>
public sealed class LevelShots : IBenchmark
{
    public string Name => "level-shots";

    public void Run(Action<string, double, string> report)
    {
        var dir = Environment.GetEnvironmentVariable("LEVEL_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "level-shots");
        Directory.CreateDirectory(dir);
        var data = Path.Combine(Path.GetTempPath(), "varion-shots-" + Environment.ProcessId);
        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, FixedFrameTime = 1f / 60f, VSync = false });
        Paths.SetPersistentData(data);
        ContentLoader.Install();
        // levels 1 to 3 played, with stars on the first two; the rest locked
        for (int i = 2; i <= 4; i++) StoredSettings.SetInt("lu" + i, 1);
        StoredSettings.SetInt("ReachedStars_1", 3);
        StoredSettings.SetInt("ReachedStars_2", 2);
        StoredSettings.SetInt("currentSelectedLevelPrefsID", 3);
        Camera? cam = null;
        var title = Environment.GetEnvironmentVariable("LEVEL_SHOTS_TITLE");
        if (title is not null) VarionTypeConfig.varionType = Enum.Parse<VarionTypeEnum>(title);
        var pose = (Environment.GetEnvironmentVariable("LEVEL_PICTURE_POSE") ?? "-16,16,95,14,20,0").Split(',')
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        if (pose.Length != 6) throw new InvalidOperationException("LEVEL_PICTURE_POSE takes six numbers: x,y,z,rx,ry,rz");
        SceneManager.Register("ShotMain", _ =>
        {
            var catalogue = title is null ? "Flow/LevelCatalogue" : "Titles/" + title;
            var template = Resources.Load<SceneObject>(catalogue) ?? throw new InvalidOperationException("no level catalogue " + catalogue);
            SceneObject.Instantiate(template);
            cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.FieldOfView = 55f;
            cam.FarClipPlane = 2000f;
            cam.SceneObject.Tag = Camera.MainCameraTag;
            var canvas = new SceneObject("Canvas", true);
            canvas.AddComponent<Platform.UI.Canvas>();
            var scaler = canvas.AddComponent<Platform.UI.CanvasScaler>();
            scaler.UiScaleMode = Platform.UI.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
            var board = SceneObject.Instantiate(Resources.Load<SceneObject>("Flow/LevelSelectBoard") ?? throw new InvalidOperationException("no level-select board"), canvas.Transform);
            var boards = new SceneObject("Boards").AddComponent<BoardManager>();
            boards.boards = new BoardAnim?[14];
            boards.boards[(int)BoardManager.Board.playMenu] = new SceneObject("PlayMenu").AddComponent<BoardAnim>();
            boards.boards[(int)BoardManager.Board.levelSelect] = board.GetComponent<BoardAnim>();
        });
        host.LoadScene("ShotMain");
        var levels = LevelSelectController.Instance ?? throw new InvalidOperationException("no level catalogue in the scene");
        int shots = 0;
        host.Run(host.FramesRun + 3);
        BoardManager.Instance!.ShowBoard(BoardManager.Board.levelSelect);
        host.Run(host.FramesRun + 60, Path.Combine(dir, "LevelSelectBoard.png"));
        shots++;
        BoardManager.Instance!.ShowBoard(BoardManager.Board.playMenu);
        host.Run(host.FramesRun + 180); // the board slides away
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, true);
        var only = Environment.GetEnvironmentVariable("LEVEL_SHOTS_ONLY");
        // when set, the level pictures of the level list are written there (content/resources/levels)
        var pictures = Environment.GetEnvironmentVariable("LEVEL_PICTURES_DIR");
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
            if (pictures is not null)
            {
                // the level's picture for the level list: by default the ramp from above the run-up
                t.Position = new System.Numerics.Vector3(pose[0], pose[1], pose[2]);
                t.Rotation = Quat.Euler(pose[3], pose[4], pose[5]);
                var rt = new RenderTexture(320, 240);
                cam.TargetTexture = rt;
                cam.Render();
                cam.TargetTexture = null;
                File.WriteAllBytes(Path.Combine(pictures, name + ".png"), rt.ToTexture2D().EncodeToPng(false));
                rt.Release();
                shots++;
            }
        }
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, false);
        StoredSettings.Close();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        report("level-shots pictures in " + dir, shots, "files");
    }
}
