/*
 * Runs the quality switch against a faked operating system description and memory size, and
 * follows its effect on stored settings, engine level, shadows, fog and subscribed objects. The
 * device has to be faked before a QualityManager is created, because the default is worked out
 * from it. A stored choice takes precedence over that default. Settings go to a temporary
 * directory of each test's own, so one case's stored choice does not reach the next.
 */
using Game.Presentation;
using Platform.Core;
using Platform.Hosting;
using Platform.Quality;
using Platform.Render;
using Platform.Storage;

namespace Game.Tests.presentation;

/// <summary>The render-quality switch: the device default, the stored choice, the engine level, the events and the fog.</summary>
public sealed class QualityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "varion-quality-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    private readonly Action<LogLevel, string> _listen;

    public QualityTests()
    {
        // The storage path is set before any test body runs, so the first read or write of a
        // setting already lands in the temporary directory.
        Paths.SetPersistentData(_dir);
        _listen = (level, m) => { if (level == LogLevel.Error) _errors.Add(m); };
        EngineLog.Message += _listen;
    }

    public void Dispose()
    {
        EngineLog.Message -= _listen;
        SceneManager.Unregister("QualityScene");
        _host.Dispose();
        // The store is closed before its directory is deleted; an IOException during the deletion
        // is ignored and does not fail the test.
        StoredSettings.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces the two sources the defaults are computed from. A null description stands for a
    /// platform that reports nothing.
    /// </summary>
    private static void Device(string? description, int megabytes)
    {
        QualityManager.OperatingSystemDescription = () => description;
        QualityManager.SystemMemorySize = () => megabytes;
    }

    /// <summary>
    /// High quality needs more than 3584 MB (3.5 x 1024) and, where an API level is read, one above
    /// 27: API 27 stays low even with 8000 MB. Without a level the memory alone decides, and -999
    /// is reported. A plain Linux text is no error, but a null or malformed Android text logs one.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1)", 8000, 27, 0, false)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 3584, 28, 0, false)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 3585, 28, 1, false)]
    [InlineData("Android OS 12 / API- 31 (SP1A)", 8000, 31, 1, false)]
    [InlineData("Linux 6.1.0 #1 SMP", 4000, -999, 1, false)]
    [InlineData("Linux 6.1.0 #1 SMP", 3000, -999, 0, false)]
    [InlineData("Android / API-2", 8000, -999, 1, true)]
    [InlineData("Android / API-x9z", 8000, -999, 1, true)]
    [InlineData(null, 8000, -999, 1, true)]
    public void TheDeviceDefaultComesFromItsApiLevelAndMemory(string? description, int megabytes, int api, int level, bool failed)
    {
        if (failed) _host.ExpectErrors("[DRAVO] ");
        Device(description, megabytes);
        // Read before a manager exists, so this checks the static default; the component made
        // below must then apply and store the same level.
        Assert.Equal(level, QualityManager.DefaultQualityLevel);
        Assert.Equal(api, QualityManager.AndroidLevelAPI);
        Assert.Equal(failed, _errors.Count > 0);
        var quality = new SceneObject("Quality").AddComponent<QualityManager>();
        Assert.Equal(level, quality.QualityLevelValue);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(level, StoredSettings.GetInt(QualityManager.HqEnabledData, -1));
    }

    /// <summary>
    /// The limit is 4.5 x 1024 = 4608 MB and is exclusive: one megabyte more picks the higher
    /// resolution.
    /// </summary>
    [Theory]
    [InlineData(4608, ShadowResolution.High)]
    [InlineData(4609, ShadowResolution.VeryHigh)]
    public void HighQualityPicksItsShadowResolutionByMemory(int megabytes, ShadowResolution resolution)
    {
        Device("Linux", megabytes);
        new SceneObject("Quality").AddComponent<QualityManager>();
        Assert.Equal(resolution, QualitySettings.ShadowResolution);
    }

    [Fact]
    public void EachLoadOfTheSceneRaisesOneChangeWithTheStoredStateAndFogGoesOffInLowQuality()
    {
        Device("Linux", 8000);
        // This device would default to high quality, so a low result below can only come from the
        // stored 0.
        StoredSettings.SetInt(QualityManager.HqEnabledData, 0);
        SceneManager.Register("QualityScene", _ =>
        {
            var quality = new SceneObject("Quality").AddComponent<QualityManager>();
            quality.disableFogIfLQ = true;
        });
        var changes = new List<bool>();
        var levels = new List<int>();
        QualityManager.QualityChangeEvent += changes.Add;
        QualityManager.QualityLevelChangeEvent += levels.Add;
        for (int load = 0; load < 2; load++)
        {
            // Fog is turned on again before each load; otherwise the second check would pass on
            // what the first load left behind.
            RenderSettings.Fog = true;
            _host.LoadScene("QualityScene");
            Assert.False(RenderSettings.Fog);
            _host.RunFrame();
        }
        Assert.Equal(new[] { false, false }, changes);
        Assert.Equal(new[] { 0, 0 }, levels);

        var switcher = QualityManager.Instance!;
        switcher.HqEnabled = false; // the state it has: no store, no event
        Assert.Equal(2, changes.Count);
        switcher.SwitchHqEnabled();
        // Both events report the same switch, one as a flag and the other as level 1.
        Assert.Equal((true, 1), (changes[^1], levels[^1]));
        Assert.Equal(1, StoredSettings.GetInt(QualityManager.HqEnabledData, -1));
    }

    [Fact]
    public void QualityObjectsFollowTheSwitchAndBothFlagsMeanLowOnly()
    {
        Device("Linux", 8000);
        var quality = new SceneObject("Quality").AddComponent<QualityManager>();
        var hqOnly = new SceneObject("HqOnly").AddComponent<QualityObject>();
        var both = new SceneObject("Both").AddComponent<QualityObject>();
        // An untouched QualityObject is active only in high quality; setting this flag on top
        // makes the low-quality rule win.
        both.enableOnlyIfLQ = true;
        _host.RunFrame();
        Assert.Equal((true, false), (hqOnly.SceneObject.ActiveSelf, both.SceneObject.ActiveSelf));
        quality.HqEnabled = false;
        Assert.Equal((false, true), (hqOnly.SceneObject.ActiveSelf, both.SceneObject.ActiveSelf));
        quality.HqEnabled = true;
        Assert.True(hqOnly.SceneObject.ActiveSelf); // a deactivated object stays subscribed
    }

    /// <summary>
    /// Both conditions are needed: more than 6656 MB (6.5 x 1024) and high quality. The third row
    /// has the memory but not the quality, so it stays at 80.
    /// </summary>
    [Theory]
    [InlineData(6656, true, 80f)]
    [InlineData(6657, true, 250f)]
    [InlineData(8000, false, 80f)]
    public void PlayRaisesTheShadowDistanceOnceOnlyOnStrongDevicesInHighQuality(int megabytes, bool high, float distance)
    {
        Device("Linux", megabytes);
        QualityManager.HqEnabledStatic = high;
        var shadows = new SceneObject("Shadows").AddComponent<ShadowDistanceController>();
        _host.RunFrame();
        // The controller alone changes nothing; the distance rises only once the activator has had
        // its frame.
        Assert.Equal(80f, QualitySettings.ShadowDistance);
        new SceneObject("Activator").AddComponent<ShadowDistanceActivator>();
        _host.RunFrame();
        Assert.Equal(distance, QualitySettings.ShadowDistance);
        QualitySettings.ShadowDistance = 80f;
        // This matters in the 250 row: the distance was put back to 80, and a second Enable on the
        // same instance must not raise it again.
        shadows.Enable(); // once per instance
        Assert.Equal(80f, QualitySettings.ShadowDistance);
    }
}
