/*
 * Gives every test built on it a private headless game world and puts the shared static state back
 * afterwards. The constructor creates the host, points storage at a unique temporary folder, sets
 * the static flags and registers builders for "Main" and the level scenes. Those builders run only
 * when a scene is loaded, so a test adjusts LevelCount or ConfigureCatalogue first and then calls
 * LaunchMain. Dispose undoes the registrations and flags, closes the host and storage, and deletes
 * the folder.
 */
using Game.Flow;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.levels;

/// <summary>A fresh world with its own stored settings, a code-built "Main" holding a level catalogue, and level scenes.</summary>
public class LevelWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-levels-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    private readonly Action<LogLevel, string> _listen;
    private readonly HashSet<string> _registered = new();

    /// <summary>Registers a code scene for this test only (code scenes outlive world resets).</summary>
    protected void Register(string name, Action<Scene> build)
    {
        _registered.Add(name);
        SceneManager.Register(name, build);
    }

    /// <summary>Set before "Main" loads: called on the new controller inside the scene build.</summary>
    protected Action<LevelSelectController>? ConfigureCatalogue;
    /// <summary>
    /// Read when "Main" is built, so a change after LaunchMain has no effect until the next load.
    /// Scenes exist for Level0 to Level7; a count above 8 would list levels that cannot be found.
    /// </summary>
    protected int LevelCount = 4;

    protected LevelWorld()
    {
        Host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        GameManager.liveOps = false;
        GameManager.win = false;
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, false);
        // Collects error messages without failing the test; a test that cares must inspect the
        // list itself.
        _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };
        EngineLog.Message += _listen;
        Register("Main", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var boards = new SceneObject("Boards").AddComponent<BoardManager>();
            // Negative enum values are left out, and the rest give one board object per value in
            // ascending order.
            boards.boards = Enum.GetValues<BoardManager.Board>().Where(b => b >= 0)
                .Select(b => (BoardAnim?)new SceneObject(b.ToString(), false, boards.Transform).AddComponent<BoardAnim>()).ToArray();
            var c = new SceneObject("LevelSelect").AddComponent<LevelSelectController>();
            // Each level gets its own values, so a mix-up is visible: index 2 gives "Level2",
            // prefsID 12 and gravity -11.81.
            c.levelParameters = Enumerable.Range(0, LevelCount).Select(i => new LevelSelectController.LevelSettings
            {
                sceneName = "Level" + i,
                prefsID = 10 + i,
                gravity = -9.81f - i,
            }).ToArray();
            ConfigureCatalogue?.Invoke(c);
        });
        for (int i = 0; i < 8; i++)
        {
            // The builder runs later, so it needs its own copy; capturing i would name every
            // ground object "Ground8".
            int n = i;
            Register("Level" + n, _ => new SceneObject("Ground" + n));
        }
    }

    public virtual void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and listening during
        // later tests.
        EngineLog.Message -= _listen;
        foreach (var name in _registered) SceneManager.Unregister(name);
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.liveOps = false;
        GameManager.win = false;
        DebugController.SetDebugValue(DebugValueType.MARKETING_BUILD, false);
        Host.Dispose();
        StoredSettings.Close();
        // Runs last, once the host and the settings are closed. A folder that was never created
        // raises an exception derived from IOException, so that case is ignored too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    protected static LevelSelectController Levels => LevelSelectController.Instance!;

    /// <summary>Loads "Main" (as a launch or a restart does) and runs until the level scene reported.</summary>
    protected LevelSelectController LaunchMain()
    {
        Host.LoadScene("Main");
        Host.RunFrames(2);
        return Levels;
    }

    protected static BoardManager Boards => BoardManager.Instance!;

    protected static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;
}
