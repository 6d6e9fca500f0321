using System.Globalization;
using Game.Flow;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.meta;

/// <summary>A headless world with its own stored settings, the en-US number formats, and the console's errors collected.</summary>
public abstract class MetaFixture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-meta-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Action<LogLevel, string> _listen;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();

    protected MetaFixture(VarionTypeEnum title = VarionTypeEnum.Salvoran, float frameTime = 1f / 60f)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = new HeadlessHost(frameTime: frameTime);
        Game.Ads.QVPluginsBinding.isInReview = false; // a player's build, not the one the store reviews
        Paths.SetPersistentData(_dir);
        VarionTypeConfig.varionType = title;
        _listen = (level, m) => { if (level == LogLevel.Error) Errors.Add(m); };
        EngineLog.Message += _listen;
    }

    /// <summary>
    /// The publisher layer reports its remote configuration fetched (no values: every read is its default), with the
    /// store's version ahead of the app's, so the build is out of store review.
    /// </summary>
    protected static void PublisherReady()
    {
        StoredSettings.SetString(Game.Ads.QVPluginsBinding.VersionOnStoreKey, "999.0");
        Game.Ads.QVPluginsBinding.RemoteConfigFetchEnded(true);
    }

    public virtual void Dispose()
    {
        if (Game.Ads.QVPluginsBinding.IsReady) Game.Ads.QVPluginsBinding.RemoteConfigFetchEnded(false);
        EngineLog.Message -= _listen;
        ExtremeModeController.IsExtreme = false;
        GameManager.win = false;
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        Host.Dispose();
        StoredSettings.Close();
        CultureInfo.CurrentCulture = _culture;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

}

/// <summary>Stored settings of a player who is past the first launch's start logo and the upgrade tutorial.</summary>
public static class ReturningPlayer
{
    /// <summary>The cached remote switch of the start logo is off (as after any launch that fetched the default).</summary>
    public static void NoStartLogo() => StoredSettings.SetInt(Game.Meta.StartLogoController.ENABLED_KEY, 0);

    /// <summary>No start logo, and three attempts played: no tutorial runs (the first runs' hand freezes a run whenever the finger is off).</summary>
    public static void PastTheFirstAttempts()
    {
        NoStartLogo();
        StoredSettings.SetInt("attemptsCounter", 3);
        StoredSettings.SetInt("attemptsEndCounter", 3);
    }

    /// <summary>No start logo, and the engine and the tires bought once each, so the upgrade tutorial never blocks a start.</summary>
    public static void PastTheTutorials()
    {
        NoStartLogo();
        StoredSettings.SetInt("engineUpgradeIndex", 1);
        StoredSettings.SetInt("tiresUpgradeIndex", 1);
    }
}
