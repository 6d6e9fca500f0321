/*
 * Checks how SceneManager loads, replaces, unloads and reloads scenes, both through Load and
 * through LoadAsync. Register gives it small scenes built by callbacks, and SlowSource adds one
 * whose reading takes a chosen time. Requests take effect when the host runs a frame, so a test
 * makes the request, steps the host and then inspects scenes, objects and the operation. The
 * static counts in Counter show how many components were woken and destroyed, and tests that use
 * them reset them first.
 */
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.core;

public class SceneTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static because the scene callbacks create the components out of the tests' reach. The
        /// counts carry over from one scene and test to the next, so a reader must zero them right
        /// before the part it measures.
        /// </summary>
        public static int Woken, Destroyed;
        protected override void Wake() => Woken++;
        protected override void OnDestroy() => Destroyed++;
    }

    private static void Register()
    {
        SceneManager.Register("Main", _ => new SceneObject("main-root").AddComponent<Counter>());
        SceneManager.Register("Level", _ => { new SceneObject("level-root"); new SceneObject("level-root-2"); });
        // Creates an object before it throws, so the loader has something half-built to remove.
        // The test expects that object to be gone and its Wake not to have run.
        SceneManager.Register("Broken", _ => { new SceneObject("half").AddComponent<Counter>(); throw new InvalidOperationException("bad field"); });
    }

    [Fact]
    public void SingleReplacesAndAdditiveAddsAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        Register();
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);
        host.LoadScene("Main");
        // This only queues the load: the lookup on the next line still finds nothing, and the
        // scene appears once the frame has run.
        SceneManager.Load("Level", SceneLoadMode.Additive);
        Assert.Null(SceneManager.GetSceneByName("Level"));
        host.RunFrame();
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.GetSceneByName("Level")!.RootCount);

        // With no mode given, the load replaces what is there: both Main and the additive Level
        // go, leaving one scene.
        SceneManager.Load("Main");
        host.RunFrame();
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Null(SceneObject.Find("level-root"));
        Assert.Equal(new[] { "Main", "Level", "Main" }, loaded);
    }

    [Fact]
    public void UnknownOrBrokenSceneLeavesTheWorldAsItWas()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("SceneManager: loading 'Nope' failed", "SceneManager: loading 'Broken' failed: bad field");
        Register();
        host.LoadScene("Main");
        string? failed = null;
        SceneManager.SceneLoadFailed += (n, _) => failed = n;
        // Reset after Main has loaded, because Main's own Counter has already woken. From here a
        // count above 0 could only come from a scene that failed to load.
        Counter.Woken = 0;
        SceneManager.Load("Nope");
        host.RunFrame();
        Assert.Equal("Nope", failed);
        SceneManager.Load("Broken");
        host.RunFrame();
        Assert.Equal("Broken", failed);
        Assert.Equal(0, Counter.Woken);
        Assert.NotNull(SceneObject.Find("main-root"));
        Assert.Null(SceneObject.Find("half"));
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndCompletion()
    {
        using var host = new HeadlessHost { LoadFrames = null }; // reads finish as their worker does, as in a window
        Register();
        host.LoadScene("Main");
        var op = SceneManager.LoadAsync("Level", SceneLoadMode.Additive);
        // Holds the operation back after reading: progress gets to 0.9 and stays short of done,
        // however many frames run, until this is set to true.
        op.AllowActivation = false;
        bool completed = false;
        op.Completed += _ => completed = true;
        // the scene is read on a worker thread: wait for it in real time, not in (instant) headless frames
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(10)));
        host.RunFrames(2);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone && op.Succeeded && completed);
        Assert.NotNull(SceneObject.Find("level-root"));

        var unload = SceneManager.Unload("Level")!;
        host.RunFrame();
        Assert.True(unload.IsDone);
        Assert.Null(SceneManager.GetSceneByName("Level"));
    }

    /// <summary>A scene whose reading takes a while on its worker.</summary>
    private sealed class SlowSource : ISceneSource
    {
        public static readonly SlowSource Instance = new();
        public int ReadMilliseconds;
        public bool HasScene(string name) => name == "SlowScene";
        public object Prepare(string name)
        {
            // Stands for a slow read. With 300 ms, the worker is still busy when the due frame
            // arrives, so that frame has to wait for it.
            Thread.Sleep(ReadMilliseconds);
            return name;
        }
        public void Build(object prepared, Scene scene) => new SceneObject("slow-root");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 300)] // the frame it is due in waits for its worker
    public void WithFixedLoadFramesABackgroundLoadEndsInItsFrameWhateverItsWorkerTakes(int frames, int readMilliseconds)
    {
        using var host = new HeadlessHost { LoadFrames = frames };
        SceneManager.AddSource(SlowSource.Instance);
        SlowSource.Instance.ReadMilliseconds = readMilliseconds;
        host.RunFrame();
        var op = SceneManager.LoadAsync("SlowScene", SceneLoadMode.Additive);
        Thread.Sleep(50); // a quick worker is done by now: it still waits for its frame
        // Covers the frames before the due one. With frames = 3 it runs twice and the third frame,
        // below, finishes the load; with frames = 1 it does not run at all.
        for (int i = 1; i < frames; i++)
        {
            host.RunFrame();
            // Progress stays at 0 even if the worker has long finished, so the result does not
            // depend on thread timing.
            Assert.Equal((0f, false), (op.Progress, op.IsDone));
        }
        host.RunFrame();
        Assert.True(op.Succeeded);
        Assert.NotNull(SceneObject.Find("slow-root"));

        // held back by its caller, it is read in the same frame and built once let go
        var held = SceneManager.LoadAsync("SlowScene", SceneLoadMode.Additive);
        held.AllowActivation = false;
        host.RunFrames(frames);
        Assert.Equal((0.9f, false), (held.Progress, held.IsDone));
        held.AllowActivation = true;
        host.RunFrame();
        Assert.True(held.Succeeded);
    }

    [Fact]
    public void ReloadingManyTimesLeaksNothing()
    {
        using var host = new HeadlessHost();
        Register();
        host.LoadScene("Main");
        host.RunFrames(2);
        // Taken once the first scene has settled and compared by value after the reloads, so a
        // single object left behind per reload would show as a difference.
        var before = Runtime.Stats();
        Counter.Woken = Counter.Destroyed = 0;
        for (int i = 0; i < 50; i++)
        {
            SceneManager.Load("Main");
            host.RunFrame();
        }
        Assert.Equal(before, Runtime.Stats());
        // Each reload wakes one new Counter and destroys the one before it. The first Main's
        // Counter is among the 50 destroyed, and the last one is still alive.
        Assert.Equal(50, Counter.Woken);
        Assert.Equal(50, Counter.Destroyed);
    }
}
