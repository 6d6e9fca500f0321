using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.vehicles;

/// <summary>
/// A title's real main scene played headless by a returning player on a data folder of its own, in en-US: loaded until
/// its level and its vehicle are in, with its own roster and level list checked on the way.
/// </summary>
public abstract class TitleRunFixture : IDisposable
{
    protected static readonly Vector2 Finger = new(270f, 300f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-title-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    protected HeadlessHost? _host;

    public virtual void Dispose()
    {
        _host?.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the title's main scene and runs until its level and vehicle have loaded; <paramref name="beforeLoad"/> runs
    /// just before the scene loads. The roster's cars must be named <paramref name="carPrefix"/>... and its levels'
    /// scenes <paramref name="levelPrefix"/>..., at least <paramref name="minCars"/> cars (three unless told) and four levels.
    /// </summary>
    [MemberNotNull(nameof(_host))]
    protected NewCarCounterManager LoadTitle(VarionTypeEnum title, string carPrefix, string levelPrefix, Action? beforeLoad = null, int minCars = 3)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        _host = new HeadlessHost();
        Paths.SetPersistentData(_dir);
        global::Game.Tests.meta.ReturningPlayer.PastTheFirstAttempts();
        VarionTypeConfig.varionType = title;
        ContentLoader.Install();
        SceneManager.Unregister("Main");
        beforeLoad?.Invoke();
        Assert.NotNull(_host.LoadScene("Main"));
        Assert.True(_host.RunUntil(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, 30f), "the level and the vehicle load");
        _host.RunFrames(5);

        var roster = NewCarCounterManager.Instance!;
        Assert.True(roster.CarParameters.Length >= minCars);
        Assert.All(roster.CarParameters, c => Assert.StartsWith(carPrefix, c.name));
        var levels = LevelSelectController.Instance!;
        Assert.True(levels.LevelParameters.Length >= 4);
        Assert.All(levels.LevelParameters, l => Assert.StartsWith(levelPrefix, l.sceneName));
        return roster;
    }
}
