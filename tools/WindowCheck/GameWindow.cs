using System.Numerics;
using App;
using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Standins;
using Platform.Storage;
using Platform.UI;
using Platform.Window;

namespace WindowCheck;

/// <summary>
/// The game itself in a window, started as the app starts it (first scene, then "Main"), with a fresh data folder
/// of its own, stepped with the scripted frame time so its pictures are the same on every run.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly string _dataDir;

    public WindowHost Host { get; }

    private GameWindow(WindowHost host, string dataDir)
    {
        Host = host;
        _dataDir = dataDir;
    }

    /// <summary>Opens the window and loads the game with the given app options (e.g. "--title", "Salvoran").</summary>
    public static GameWindow Start(int width = 540, int height = 960, params string[] appArgs) => StartWith(null, width, height, appArgs);

    /// <summary>
    /// As <see cref="Start"/>, for a player who has played three attempts before: no start logo and no first-attempt
    /// tutorials (whose hand holds back what a check plays, such as a tap in the air sending the rider off).
    /// </summary>
    public static GameWindow StartPastTheFirstAttempts(params string[] appArgs) => Open(null, 540, 960, appArgs, pastTheFirstAttempts: true);

    /// <summary>As <see cref="StartPastTheFirstAttempts"/>, with more stored progress written by <paramref name="store"/> before the first scenes load.</summary>
    public static GameWindow StartPastTheFirstAttempts(Action store, params string[] appArgs) => Open(null, 540, 960, appArgs, pastTheFirstAttempts: true, store);

    /// <summary>As <see cref="StartPastTheFirstAttempts(Action, string[])"/>, with the stand-ins told what to answer by a settings file (standins.json).</summary>
    public static GameWindow StartPastTheFirstAttempts(string standinsJson, Action store, params string[] appArgs) =>
        Open(standinsJson, 540, 960, appArgs, pastTheFirstAttempts: true, store);

    /// <summary>As <see cref="Start"/>, with the stand-ins told what to answer by a settings file (standins.json) in the fresh data folder.</summary>
    public static GameWindow StartWith(string? standinsJson, int width = 540, int height = 960, params string[] appArgs) =>
        Open(standinsJson, width, height, appArgs, pastTheFirstAttempts: false);

    private static GameWindow Open(string? standinsJson, int width, int height, string[] appArgs, bool pastTheFirstAttempts, Action? store = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "varion-windowcheck-" + Guid.NewGuid().ToString("N"));
        if (standinsJson is not null)
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, StandinSettings.FileName), standinsJson);
        }
        var args = new List<string>(appArgs) { "--data", dataDir, "--window", $"{width}x{height}" };
        var options = AppOptions.Parse(args, out var error) ?? throw new ArgumentException(error);
        Product.Use(options.Title, options.DataDir);
        if (pastTheFirstAttempts)
        {
            StoredSettings.SetInt(Game.Meta.StartLogoController.ENABLED_KEY, 0);
            StoredSettings.SetInt("attemptsCounter", 3);
            StoredSettings.SetInt("attemptsEndCounter", 3);
        }
        store?.Invoke();
        var host = new WindowHost(new WindowOptions
        {
            Title = Product.WindowTitle(options.Title),
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Seed = options.Seed,
            FixedFrameTime = GameLauncher.ScriptedFrameTime,
        });
        GameLauncher.PrepareStart(options);
        if (!GameLauncher.LoadFirstScenes(host.LoadScene))
        {
            host.Dispose();
            throw new InvalidOperationException("the game's first scenes did not load");
        }
        return new GameWindow(host, dataDir);
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    /// <summary>Runs the given number of frames and saves the last one to the file.</summary>
    public void Shoot(string file, int frames = 1) => Host.Run(Host.FramesRun + frames, file);

    /// <summary>Window point (pixels from the top left) of the centre of a UI object found by its path.</summary>
    public static Vector2 CentreOf(string path)
    {
        var o = SceneObject.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");
        var corners = ((RectTransform)o.Transform).GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;  // pixels from the bottom left
        return new Vector2(centre.X, Screen.Height - centre.Y);
    }

    public void Click(string path) => Host.Click(CentreOf(path));

    /// <summary>A press of the real mouse (xdotool) on a shown UI object, held for ten frames; false when xdotool failed.</summary>
    public bool MouseClick(string path)
    {
        var p = Host.Position + CentreOf(path);
        string x = ((int)p.X).ToString(System.Globalization.CultureInfo.InvariantCulture), y = ((int)p.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!Xdotool.Run("mousemove", x, y, "mousedown", "1")) return false;
        RunUntil(() => false, 10);
        if (!Xdotool.Run("mouseup", "1")) return false;
        RunUntil(() => false, 2);
        return true;
    }

    /// <summary>
    /// On a first start the privacy popup covers the game until the player accepts it: waits for it and clicks its
    /// accept button as a player would. False, with the reason on the error stream, when it did not show or close.
    /// </summary>
    public bool AcceptPrivacyPopup(int maxFrames = 600)
    {
        if (RunUntil(() => PrivacyPopupStandin.IsShowing, maxFrames))
        {
            Host.RunFrame();
            Click(PrivacyPopupStandin.ObjectName + "/Panel/Accept");
            if (RunUntil(() => !PrivacyPopupStandin.IsShowing, 60)) return true;
        }
        Console.Error.WriteLine("window check: the privacy popup of a first start did not show and close");
        return false;
    }

    /// <summary>
    /// Runs the game to its play menu as a first start does: its start, the privacy popup accepted, the vehicle and the
    /// level loaded, then <paramref name="settleFrames"/> for the menu to settle. Null once there, else what went wrong.
    /// </summary>
    public string? ReachPlayMenu(int settleFrames = 60)
    {
        if (!RunUntil(() => GameManager.Instance is { IsInited: true }, 600)) return "the game did not finish its start";
        if (!AcceptPrivacyPopup()) return "the privacy popup stayed";
        if (!RunUntil(() => NewCarCounterManager.Instance is { IsCarLoaded: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 600))
            return "the vehicle or the level did not load";
        RunUntil(() => false, settleFrames);
        return null;
    }

    /// <summary>
    /// From the third main screen on, the upgrade tutorial holds the play menu until ENGINE and TIRES are bought: clicks
    /// both as a player would (the tutorial's end starts a run). True when no tutorial held the menu or it ended.
    /// </summary>
    public bool PlayThroughTheUpgradeTutorial()
    {
        if (!Game.Meta.GameTutorial.IsThirdTutorialEnabled) return true;
        Click("Canvas/PlayMenu/UpgradeBoard/EngineButton");
        RunUntil(() => false, 60);
        Click("Canvas/PlayMenu/UpgradeBoard/TiresButton");
        if (RunUntil(() => !Game.Meta.GameTutorial.IsThirdTutorialEnabled, 120)) return true;
        Console.Error.WriteLine("window check: the upgrade tutorial did not end after clicks on both upgrades");
        return false;
    }

    public void Dispose()
    {
        Host.Dispose();
        StoredSettings.Close();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
