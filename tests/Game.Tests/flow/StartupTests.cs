/*
 * Checks the pieces that run as scenes start: the title setting, the scene singleton, the platform
 * filter and the scene loader. The tests register scenes as small builder functions or create
 * objects directly, then run frames, because much of this work is done a frame after it is asked
 * for. The title, the registered scenes and the singleton's instance are static, which is why the
 * title test sets its value before it begins.
 */
using Game.Flow;
using Platform.Core;
using Platform.Hosting;

namespace Game.Tests.flow;

public class StartupTests
{
    /// <summary>
    /// Stores what it saw in a static field, as the test has no reference to a component made
    /// inside the scene builder.
    /// </summary>
    private sealed class ReadsTitleOnWake : Component
    {
        public static VarionTypeEnum Seen;
        protected override void Wake() => Seen = VarionTypeConfig.VarionType;
    }

    private sealed class Probe : SceneSingleton<Probe> { }

    /// <summary>
    /// The reader is created before the config object, and projectType is set only after its
    /// component was added, yet the reader must see the title. The copy therefore has to happen
    /// after the scene is built and before its components wake.
    /// </summary>
    [Fact]
    public void TitleIsCopiedBeforeTheFirstSceneWakesAndNeverAgain()
    {
        using var host = new HeadlessHost();
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        SceneManager.Register("First", _ =>
        {
            new SceneObject("reader").AddComponent<ReadsTitleOnWake>();
            var cfg = new SceneObject("config");
            cfg.AddComponent<VarionTypeConfig>().projectType = VarionTypeEnum.CorvalleChinese;
            // Being inactive, the config object does not wake by itself; the title must be found
            // all the same.
            cfg.SetActive(false);
        });
        SceneManager.Register("Second", _ => new SceneObject("config").AddComponent<VarionTypeConfig>().projectType = VarionTypeEnum.Alvetta);
        VarionTypeConfig.InstallStartupHook();
        host.LoadScene("First");
        Assert.Equal(VarionTypeEnum.CorvalleChinese, ReadsTitleOnWake.Seen);
        Assert.True(VarionTypeConfig.ItsChineseBuild);
        // The second scene carries another title, which must not replace the first.
        host.LoadScene("Second");
        Assert.Equal(VarionTypeEnum.CorvalleChinese, VarionTypeConfig.VarionType);
        // ItsChineseBuild has to follow the current value rather than an answer it gave earlier.
        VarionTypeConfig.varionType = VarionTypeEnum.Unknown;
        Assert.False(VarionTypeConfig.ItsChineseBuild);
    }

    /// <summary>
    /// A null result must not be remembered, or the probes added later would not be found. While
    /// both live, the first to wake holds the place.
    /// </summary>
    [Fact]
    public void SceneSingletonSearchesUntilFoundAndTheFirstToWakeClaims()
    {
        using var host = new HeadlessHost();
        Assert.Null(Probe.Instance);
        Assert.False(Probe.IsInstanceNotNull);
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        Assert.True(Probe.IsInstanceNotNull);
        Assert.Same(a, Probe.Instance);
        SceneObject.Destroy(a.SceneObject);
        // Destruction takes effect with the frame; after it the search has to find b, which had
        // lost the claim earlier.
        host.RunFrame();
        Assert.Same(b, Probe.Instance);
    }

    [Fact]
    public void PlatformActivatorDropsObjectsNotMeantForThePhoneOnce()
    {
        using var host = new HeadlessHost();
        var keep = new SceneObject("keep").AddComponent<PlatformActivator>();
        var drop = new SceneObject("drop").AddComponent<PlatformActivator>();
        // Set before the checker is added and the frame runs, so the check sees it. The other
        // object keeps its defaults, which let it stay.
        drop.Android = false;
        new SceneObject("checker").AddComponent<PlatfromActivatorChecker>();
        host.RunFrame();
        Assert.True(drop.SceneObject.IsDestroyed);
        Assert.False(keep.SceneObject.IsDestroyed);
        Assert.True(keep.checkedActivation);
    }

    /// <summary>
    /// A scene without root objects counts as a failed load, just like one that was never
    /// registered, so the failure count goes to 1 with "Empty" and to 2 with "Missing".
    /// </summary>
    [Fact]
    public void SceneLoaderReportsRootsOrFailureAFrameLater()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("SceneManager: loading 'Missing' failed");
        SceneManager.Register("Level", _ => new SceneObject("ground"));
        SceneManager.Register("Empty", _ => { });
        SceneObject[]? roots = null;
        int failed = 0;
        SceneLoader.Instance.LoadScene("Level", r => roots = r, () => failed++, additive: true);
        // Still null straight after the call: the callback waits for the next frame, so callers
        // cannot use the result at once.
        Assert.Null(roots);
        host.RunFrame();
        Assert.Equal("ground", Assert.Single(roots!).Name);
        SceneLoader.Instance.LoadSceneAsync("Empty", r => roots = r, () => failed++, additive: true);
        Assert.True(host.RunUntil(() => failed == 1, 10f));
        Assert.Equal("", SceneLoader.Instance.LoadedScene);
        SceneLoader.Instance.LoadScene("Missing", r => roots = r, () => failed++, additive: true);
        host.RunFrames(2);
        Assert.Equal(2, failed);
    }
}
