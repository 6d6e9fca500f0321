/*
 * Covers how Resources finds, caches, loads in the background and unloads content. Most tests
 * write files through TempContent and load them by a path without the resources or templates
 * folder. The cache is observed through identity: the same instance from a second Load means the
 * entry was kept, a different one means it was dropped and read again. Background loads are
 * stepped frame by frame, with short sleeps where a worker needs real time.
 */
using System.Collections;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.content;

public class ResourcesTests
{
    /// <summary>
    /// Common files for the tests, which own the returned TempContent and dispose it.
    /// VersionInfoConfig exists as both .json and .txt to show which one wins for a path without an
    /// extension. Broken.json has a field that ProbeRecord lacks. Single quotes are turned into
    /// double quotes on writing, except in the nbidi text, which is written as given and starts
    /// with a byte-order mark.
    /// </summary>
    private static TempContent Files() => new TempContent()
        .Write("resources/VersionInfo/VersionInfoConfig.json", "{ 'label': 'v1', 'count': 3, 'weights': [0.5] }")
        .Write("resources/VersionInfo/VersionInfoConfig.txt", "not preferred")
        .Write("resources/Localization/nbidi.txt", "\uFEFFשלום", singleQuotes: false)
        .Write("resources/Core/config.json", "{ 'a': 1 }")
        .Write("resources/Broken.json", "{ 'label': 'x', 'nope': 1 }")
        .Write("templates/Cars/Villain targets/Boss.json", "{ 'components': [ { 'type': 'LoaderTarget' } ] }");

    [Fact]
    public void LoadsTextRecordsAndTemplatesByPath()
    {
        using var host = new HeadlessHost();
        using var content = Files();
        var text = Resources.Load<TextAsset>("Localization/nbidi")!;
        // The file begins with a byte-order mark and the expected text does not, so loading has to
        // strip it.
        Assert.Equal("שלום", text.Text);
        Assert.Equal("nbidi", text.Name);
        Assert.Contains("\"a\"", Resources.Load<TextAsset>("Core/config.json")!.Text);
        // Without an extension the .json file is chosen over the .txt beside it: "v1" occurs only
        // in the former.
        Assert.Contains("v1", Resources.Load<TextAsset>("VersionInfo/VersionInfoConfig")!.Text);

        var record = Resources.Load<ProbeRecord>("VersionInfo/VersionInfoConfig")!;
        Assert.Equal(("v1", 3), (record.label, record.count));
        // A second load of the same type and path returns the cached instance, so callers share
        // one record and see each other's changes to it.
        Assert.Same(record, Resources.Load<ProbeRecord>("VersionInfo/VersionInfoConfig"));

        // Templates are reached through the same call, but come from the templates folder. The
        // path may contain spaces, and the object takes its name from the file because the JSON
        // gives none.
        var boss = Resources.Load<SceneObject>("Cars/Villain targets/Boss")!;
        Assert.Equal("Boss", boss.Name);
        Assert.NotNull(boss.GetComponent<LoaderTarget>());
    }

    [Theory]
    [InlineData("Missing/Thing", "no such resource")]
    [InlineData("../content.json", "leaves the resources folder")]
    [InlineData("/etc/passwd", "leaves the resources folder")]
    [InlineData("Broken", "unknown field 'nope'")]
    public void MissingBrokenOrEscapingPathsLoadAsNullWithAnError(string path, string problem)
    {
        // A bad path never throws out of Resources.Load: the caller gets null and the reason goes
        // to the log. Both a record and a template are requested, since they are looked up in
        // different folders.
        using var host = new HeadlessHost();
        host.ExpectErrors("not loaded: ");
        using var content = Files();
        var errors = new List<string>();
        // The listener is stored so that the finally block can remove this same delegate from the
        // static log event.
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        EngineLog.Message += listen;
        try
        {
            Assert.Null(Resources.Load<ProbeRecord>(path));
            Assert.Null(Resources.Load<SceneObject>(path));
        }
        finally
        {
            EngineLog.Message -= listen;
        }
        // A single logged error has to hold both the problem and the requested path. It need not
        // come from both loads.
        Assert.Contains(errors, e => e.Contains(problem) && e.Contains(path));
    }

    [Fact]
    public void ABundleReadOnItsWorkerIsDoneInItsDueFrameHoweverQuickTheWorker()
    {
        // The worker is given time to finish, yet the load must still report not done until the
        // second frame. Completion thus depends on the frame count, not on how fast the disk or
        // thread happens to be.
        using var host = new HeadlessHost();
        // A fresh GUID in the directory name keeps parallel or repeated runs from meeting each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), "varion-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "pack");
            // The usings close in reverse order, first the entry's writer and then the archive.
            // Both must be closed before the bundle is loaded, because the zip's directory is
            // written only when the archive is disposed.
            using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
            using (var entry = new StreamWriter(zip.CreateEntry("hello.txt").Open()))
                entry.Write("hello");
            var load = AssetBundle.LoadFromFileAsync(path);
            Thread.Sleep(50); // read by now on its worker
            Assert.Equal((false, null), (load.IsDone, load.AssetBundle));
            host.RunFrame();
            Assert.False(load.IsDone);
            host.RunFrame();
            Assert.True(load.IsDone);
            Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(load.AssetBundle!.LoadBytes("hello.txt")!));
            load.AssetBundle.Unload(true);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndFinishesOnTheMainThread()
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("Resources: 'Missing' not loaded");
        using var content = Files();
        var request = Resources.LoadAsync<SceneObject>("Cars/Villain targets/Boss");
        Assert.False(request.IsDone);
        // -1 is no valid managed thread id, so the later comparison also fails if Completed was
        // never raised.
        int completedOnThread = -1;
        request.Completed += _ => completedOnThread = Environment.CurrentManagedThreadId;
        Thread.Sleep(50); // read by now on its worker: it is made in its second frame all the same
        host.RunFrame();
        // After the first frame progress is still 0, although the worker has had time to read the
        // file. The second frame makes the object and moves progress straight to 1.
        Assert.Equal((0f, false), (request.Progress, request.IsDone));
        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOnThread);
        // The background load and the direct load share one cache, so both hand out the same
        // template.
        Assert.Same(Resources.Load<SceneObject>("Cars/Villain targets/Boss"), request.Asset);

        // A failed background load still ends: IsDone becomes true, Asset stays null and Error
        // holds the reason, so callers must look at the asset and not only at IsDone.
        var failed = Resources.LoadAsync<TextAsset>("Missing");
        host.RunFrames(HeadlessHost.DefaultLoadFrames);
        Assert.True(failed.IsDone);
        Assert.Null(failed.Asset);
        Assert.Contains("no such resource", failed.Error);
    }

    /// <summary>
    /// Request must be set before Wait is started, because the routine yields it and then reads its
    /// asset. Yielding suspends the routine until the request is done, so Got is filled only
    /// afterwards and serves as the test's sign that the routine resumed.
    /// </summary>
    private sealed class Waiter : Component
    {
        public ResourceRequest<TextAsset>? Request;
        public TextAsset? Got;

        public IEnumerator Wait()
        {
            yield return Request;
            Got = Request!.Asset;
        }
    }

    [Fact]
    public void RoutineCanWaitForABackgroundLoad()
    {
        using var host = new HeadlessHost();
        using var content = Files();
        var waiter = new SceneObject("W").AddComponent<Waiter>();
        waiter.Request = Resources.LoadAsync<TextAsset>("Localization/nbidi");
        waiter.StartRoutine(waiter.Wait());
        // SleepABit is reached only while Got is still null. It returns false, so it never ends
        // the wait, and its sleep gives the loading worker real time between frames.
        Assert.True(host.RunUntil(() => waiter.Got is not null || SleepABit(), 5f));
        Assert.Equal("שלום", waiter.Got!.Text);
    }

    private static bool SleepABit()
    {
        Thread.Sleep(1);
        return false;
    }

    [Fact]
    public void RegisteredAssetKindsLoadByPathAndFromContentFields()
    {
        using var host = new HeadlessHost();
        // Logo exists as .blob and .txt under one path. The requested type decides: ProbeBlob is
        // registered for .blob, so that file is read, and its five characters give the size of 5.
        using var content = Files()
            .Write("resources/Art/Logo.blob", "12345")
            .Write("resources/Art/Logo.txt", "not a blob")
            .Write("scenes/Art.json", "{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'blob': 'Art/Logo' } } ] } ] }")
            .Write("scenes/NoArt.json", "{ 'objects': [ { 'name': 'A', 'components': [ { 'type': 'LoaderProbe', 'fields': { 'blob': 'Art/Missing' } } ] } ] }");
        // Registration has to come before the loads below, since it ties ProbeBlob to an extension
        // both for Load and for content fields of that type.
        Resources.RegisterLoader((bytes, name) => new ProbeBlob(name, bytes.Length), ".blob");
        var blob = Resources.Load<ProbeBlob>("Art/Logo")!;
        Assert.Equal(("Art/Logo", 5), (blob.Name, blob.Size)); // loaders are told the path below resources/
        // A field in a scene file goes through the same cache as a direct Load, hence the
        // identical instance.
        Assert.Same(blob, host.LoadScene("Art")!.Roots[0].GetComponent<LoaderProbe>()!.blob);
        var e = Assert.Throws<ContentException>(() => ContentLoader.CheckScene("NoArt"));
        Assert.Equal("LoaderProbe.blob", e.Field);
        Assert.Contains("no such resource (.blob)", e.Message);
    }

    [Fact]
    public void UnloadUnusedDropsOnlyWhatNoLiveObjectHolds()
    {
        // Only references reachable from live objects count. The locals here do not: 'dropped' is
        // still held by a variable, yet its cache entry goes, while 'kept' and the template
        // survive through the holder's fields.
        using var host = new HeadlessHost();
        using var content = Files();
        var kept = Resources.Load<TextAsset>("Localization/nbidi")!;
        var dropped = Resources.Load<TextAsset>("Core/config")!;
        var template = Resources.Load<SceneObject>("Cars/Villain targets/Boss")!;
        var holder = new SceneObject("Holder").AddComponent<LoaderProbe>();
        holder.note = kept;
        // A nested record without any asset gives the search something to walk through that leads
        // nowhere.
        holder.record = new ProbeRecord { inner = new ProbeRecord() };
        holder.template = template;

        Resources.UnloadUnused();
        Assert.Same(kept, Resources.Load<TextAsset>("Localization/nbidi"));
        Assert.Same(template, Resources.Load<SceneObject>("Cars/Villain targets/Boss"));
        Assert.NotSame(dropped, Resources.Load<TextAsset>("Core/config"));

        holder.template = null;
        Resources.UnloadUnused();
        Assert.NotSame(template, Resources.Load<SceneObject>("Cars/Villain targets/Boss"));
        Assert.False(template.IsDestroyed); // whoever still holds it keeps a working template
        Assert.NotNull(SceneObject.Instantiate(template).GetComponent<LoaderTarget>());
    }

    /// <summary>
    /// Each entry pairs a label with an action that stores the asset somewhere in the holder, to
    /// show that the search follows private fields, collections, structs and fields typed as an
    /// interface or object. The self-referring chain also requires the search to stop at records it
    /// has already visited. The dictionary entry ignores the asset on purpose.
    /// </summary>
    public static TheoryData<string, Action<AssetHolderProbe, TextAsset>> WaysToHold => new()
    {
        { "private object field", (h, a) => h.Hidden = a },
        { "list of objects", (h, a) => h.list.Add(a) },
        { "dictionary of records", (h, a) => h.byName["x"] = new ProbeRecord { inner = new ProbeRecord { target = null } } },
        { "field of a struct", (h, a) => h.pair = new HeldAsset { count = 1, note = a } },
        { "interface-typed field", (h, a) => h.sequence = new[] { a } },
        { "record that refers to itself", (h, a) => { h.chain = new ProbeChain(); h.chain.next = h.chain; h.chain.payload = a; } },
        { "list inside a list", (h, a) => h.list.Add(new List<object> { a }) },
    };

    /// <summary>
    /// The label does more than name the case: the test compares it with one fixed string to decide
    /// whether the asset should survive, so renaming the dictionary entry in WaysToHold means
    /// changing it here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToHold))]
    public void UnloadUnusedKeepsWhatAnyFieldLeadsTo(string way, Action<AssetHolderProbe, TextAsset> hold)
    {
        using var host = new HeadlessHost();
        using var content = Files();
        var asset = Resources.Load<TextAsset>("Core/config")!;
        var holder = new SceneObject("Holder").AddComponent<AssetHolderProbe>();
        hold(holder, asset);
        bool held = way != "dictionary of records"; // the records there hold no asset: a look-alike that must not keep it
        Resources.UnloadUnused();
        // Loading again reveals the outcome: the same instance means the entry was kept, a new one
        // that it was dropped.
        Assert.Equal(held, ReferenceEquals(asset, Resources.Load<TextAsset>("Core/config")));
    }

    [Fact]
    public void UnloadUnusedFollowsKindsOfAssetCachedAfterAnEarlierUnload()
    {
        // The first unload meets ProbeLeaf while no leaf has been loaded as an asset, so a leaf
        // field can be passed over. Once a leaf is cached, the same field matters, and anything
        // remembered about which types can hold assets must no longer hide it.
        using var host = new HeadlessHost();
        using var content = Files().Write("resources/Leaf.json", "{ 'n': 2 }");
        var holder = new SceneObject("Holder").AddComponent<AssetHolderProbe>();
        holder.leaf = new ProbeLeaf();
        // The result is ignored; the load only gives the first unload a cached asset to look for.
        Resources.Load<TextAsset>("Core/config");
        Resources.UnloadUnused(); // a leaf, not yet a kind of asset, could hold none

        var leaf = Resources.Load<ProbeLeaf>("Leaf")!;
        holder.leaf = leaf;
        Resources.UnloadUnused();
        Assert.Same(leaf, Resources.Load<ProbeLeaf>("Leaf"));
        // Clearing the field shows that the leaf was kept because of this reference and not for
        // some other reason.
        holder.leaf = null;
        Resources.UnloadUnused();
        Assert.NotSame(leaf, Resources.Load<ProbeLeaf>("Leaf"));
    }

    [Fact]
    public void UnloadUnusedKeepsWhatAPendingRequestHandsOut()
    {
        using var host = new HeadlessHost();
        using var content = Files();
        var template = Resources.Load<SceneObject>("Cars/Villain targets/Boss")!;
        var request = Resources.LoadAsync<SceneObject>("Cars/Villain targets/Boss");
        // The cached template must survive until the request completes. Otherwise the request
        // would deliver an instance that differs from the one later loads return.
        Resources.UnloadUnused(); // nothing holds the template yet, but the request is about to hand it out
        host.RunFrames(HeadlessHost.DefaultLoadFrames);
        Assert.True(request.IsDone);
        Assert.Same(template, request.Asset);
        Assert.Same(template, Resources.Load<SceneObject>("Cars/Villain targets/Boss"));

        Resources.UnloadUnused(); // once handed out and held by nothing, it goes
        Assert.NotSame(template, Resources.Load<SceneObject>("Cars/Villain targets/Boss"));
    }
}
