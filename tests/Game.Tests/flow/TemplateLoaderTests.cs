/*
 * Runs TemplateLoader against a small content folder written to temp, with the host's frames
 * stepped by hand. The constructor writes one template, points Paths.Content at the folder and
 * installs the content loader; Dispose undoes this. The tests follow a load from request to
 * callback and unload, and the two ways it can fail.
 */
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.flow;

public sealed class TemplateLoaderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// replaced.
    /// </summary>
    private readonly string _previous = Paths.Content;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varion-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public TemplateLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "templates", "Cars"));
        File.WriteAllText(Path.Combine(_root, "content.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "templates", "Cars", "Buggy.json"), """{ "name": "Buggy", "children": [ { "name": "Body" } ] }""");
        Paths.Content = _root;
        ContentLoader.Install();
    }

    public void Dispose()
    {
        try { _host.Dispose(); }
        finally
        {
            // Paths.Content is static, so it is restored even if disposing the host throws; later
            // tests would otherwise look in a deleted folder.
            Paths.Content = _previous;
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    private TemplateLoader Loader(string path)
    {
        var loader = new SceneObject("Car").AddComponent<TemplateLoader>();
        loader.templatePath = path;
        return loader;
    }

    [Fact]
    public void CompletesOnceAFrameAfterTheCopyExistsAndIgnoresASecondLoad()
    {
        var loader = Loader("Cars/Buggy");
        var done = new List<SceneObject>();
        int ignored = 0;
        loader.Load(done.Add, null);
        loader.Load(_ => ignored++, null);
        Assert.True(_host.RunUntil(() => loader.LoadedObject is not null, 10f));
        Assert.Empty(done); // never in the frame the copy is made
        _host.RunFrame();
        var copy = Assert.Single(done);
        Assert.Same(loader.Transform, copy.Transform.Parent);
        Assert.NotNull(copy.Transform.Find("Body"));
        Assert.Equal((0, 1f), (ignored, loader.LoadingProgress));
        // Extra frames show that the callback does not repeat.
        _host.RunFrames(3);
        Assert.Single(done);

        loader.Unload();
        _host.RunFrame();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0f, loader.LoadingProgress);
    }

    [Fact]
    public void EmptyPathFailsAtOnceAndAMissingTemplateFailsAfterTheLoad()
    {
        // Both failures log errors, so they are announced to the host before either load starts.
        _host.ExpectErrors("There isn't any object:", "not loaded: ");
        var errors = new List<string>();
        void Listen(LogLevel level, string m) { if (level == LogLevel.Error) errors.Add(m); }
        EngineLog.Message += Listen;
        try
        {
            int failed = 0;
            Loader("").Load(_ => { }, () => failed++);
            // No frame has run yet, so the failure callback was called inside Load itself.
            Assert.Equal(1, failed);
            Assert.Contains(errors, e => e.Contains("There isn't any object"));

            var missing = Loader("Cars/Nope");
            missing.Load(_ => { }, () => failed++);
            // The counter is shared: the empty path made it 1, and the missing template brings it
            // to 2 only after frames run.
            Assert.True(_host.RunUntil(() => failed == 2, 10f));
            Assert.False(missing.IsLoaded || missing.IsLoading);
        }
        finally
        {
            // The event is static and would keep calling this listener after the test.
            EngineLog.Message -= Listen;
        }
    }
}
