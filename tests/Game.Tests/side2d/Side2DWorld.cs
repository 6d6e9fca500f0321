using System.Globalization;
using System.Numerics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.side2d;

/// <summary>The real main scene and levels of a side-view title on the headless host, with its own stored settings.</summary>
public abstract class Side2DWorld : IDisposable
{
    protected static readonly Vector2 Finger = new(270f, 300f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-2d-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Action<LogLevel, string> _listen;
    protected readonly List<string> Errors = new();
    protected HeadlessHost Host = null!;

    protected Side2DWorld() => _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };

    public virtual void Dispose()
    {
        EngineLog.Message -= _listen;
        Host?.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        GameManager.liveOps = false;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the title on the catalogue's level with that prefs id (unlocked) and runs until it can be played: as a
    /// returning player past the first attempts, or as on the very first start.
    /// </summary>
    protected void Launch(VarionTypeEnum title, int levelPrefsId, bool firstStart = false, int width = 540, int height = 960)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = new HeadlessHost(width: width, height: height);
        Paths.SetPersistentData(_dir);
        if (!firstStart) global::Game.Tests.meta.ReturningPlayer.PastTheFirstAttempts();
        VarionTypeConfig.varionType = title;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        EngineLog.Message += _listen;
        StoredSettings.SetInt("currentSelectedLevelPrefsID", levelPrefsId);
        StoredSettings.SetInt("lu" + levelPrefsId.ToString(CultureInfo.InvariantCulture), 1);
        Assert.NotNull(Host.LoadScene("Main"));
        Ready();
    }

    /// <summary>Runs until the main scene has started and its level has loaded.</summary>
    protected void Ready()
    {
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }, 10f),
            "the main scene starts and loads its level");
        Host.RunFrames(3);
    }

    protected static Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
