using System.Collections;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Assets loaded by resource path, cached until <see cref="UnloadUnused"/>:
/// <list type="bullet">
/// <item>templates, <c>Load&lt;SceneObject&gt;("Cars/Foo")</c> from content/templates/Cars/Foo.json: an object that is in no
/// scene and never wakes; <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> makes live copies;</item>
/// <item>text assets, <c>Load&lt;TextAsset&gt;("VersionInfo/VersionInfoConfig")</c> from content/resources/ (the path with or
/// without its extension; without one, .json is preferred, then .txt, then any other);</item>
/// <item>records, <c>Load&lt;MyRecord&gt;("Path")</c> from content/resources/Path.json, read as a content value of the type;</item>
/// <item>types registered with <see cref="RegisterLoader{T}"/> (textures, sounds...).</item>
/// </list>
/// A missing or broken resource loads as null with a logged error.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(Type kind, string path), object> Cache = new();
    private static readonly Dictionary<(Type kind, string path), SceneObject> Building = new();
    private static readonly Dictionary<SceneObject, SceneObject> Holders = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, Loader> Loaders = new();
    private static readonly List<ResourceRequest> Requests = new();
    private static Scene? _hidden;

    static Resources() => Runtime.WorldReset += Reset;

    // ---- loading ----

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        try
        {
            return LoadOrThrow(type, path);
        }
        catch (ContentException e)
        {
            EngineLog.Error($"Resources: '{path}' ({type.Name}) not loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the resource on a worker thread and finishes it on the main thread in a later frame.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class
    {
        var key = (KindOf(typeof(T)), Normalize(path));
        var request = new ResourceRequest<T>(path, key) { DueFrame = BackgroundLoads.DueFrame() };
        Runtime.GetOrAddModule<ResourcesModule>();
        lock (Requests)
        {
            Requests.Add(request);
            _requestCount = Requests.Count;
        }
        if (Cache.ContainsKey(key))
        {
            request.SetRead(() => LoadOrThrow(typeof(T), path));
            return request;
        }
        Task.Run(() =>
        {
            try
            {
                var finish = Read(typeof(T), path);
                request.SetRead(finish);
            }
            catch (ContentException e)
            {
                request.SetFailed(e.Message);
            }
            catch (Exception e)
            {
                request.SetFailed($"{path}: {e.Message}");
            }
        });
        return request;
    }

    /// <summary>Registers how a kind of asset is made from its file's bytes (called with the bytes and the resource
    /// path below resources/ without its extension, "ui/coin"), and which file extensions it has, in order of preference.</summary>
    public static void RegisterLoader<T>(Func<byte[], string, T> load, params string[] extensions) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        if (extensions.Length == 0 || extensions.Any(x => !x.StartsWith('.')))
            throw new ArgumentException("give the file extensions with their dot (\".png\")", nameof(extensions));
        lock (Loaders)
        {
            Loaders.TryGetValue(typeof(T), out var old);
            Loaders[typeof(T)] = new Loader(extensions, (b, n) => load(b, n), old?.Builtin, old?.Inline);
        }
        AssetReferences.Forget(); // a type that was read as a record may now be an asset
    }

    /// <summary>
    /// Lets content write a registered kind inline: a JSON object is read as a <typeparamref name="TRecipe"/> record
    /// and made into the asset. A shared kind is made once when the document is read and shared by every object
    /// built from it (meshes); otherwise each built object gets its own (materials, which code may change).
    /// </summary>
    internal static void RegisterInline<T, TRecipe>(Func<TRecipe, string, T> make, bool shared) where T : class where TRecipe : class =>
        Update(typeof(T), l => l with { Inline = new InlineForm(typeof(TRecipe), (r, n) => make((TRecipe)r, n), shared) });

    /// <summary>Names that stand for built-in assets of a registered kind ("Box" for a mesh) before any resource path.</summary>
    internal static void RegisterBuiltins<T>(Func<string, T?> byName) where T : class =>
        Update(typeof(T), l => l with { Builtin = n => byName(n) });

    private static void Update(Type t, Func<Loader, Loader> change)
    {
        lock (Loaders)
        {
            if (!Loaders.TryGetValue(t, out var l)) throw new InvalidOperationException($"register a loader for {t.Name} first");
            Loaders[t] = change(l);
        }
    }

    internal static bool IsCustomAssetType(Type t)
    {
        lock (Loaders) return Loaders.ContainsKey(t);
    }

    /// <summary>The built-in asset of a registered kind with this name, or null.</summary>
    internal static object? Builtin(Type t, string name)
    {
        Func<string, object?>? builtin;
        lock (Loaders) builtin = Loaders.TryGetValue(t, out var l) ? l.Builtin : null;
        return builtin?.Invoke(name);
    }

    internal static InlineForm? InlineFormOf(Type t)
    {
        lock (Loaders) return Loaders.TryGetValue(t, out var l) ? l.Inline : null;
    }

    /// <summary>Reads a record file as a <typeparamref name="TRecipe"/> and makes the asset; errors name the file and the field.</summary>
    internal static T MakeFromRecipeFile<T, TRecipe>(string file, byte[] bytes, string name, Func<TRecipe, string, T> make)
    {
        var recipe = (TRecipe)DocumentReader.ReadRecord(file, bytes, typeof(TRecipe), root: "").Create(null)!;
        try { return make(recipe, name); }
        catch (RecipeException e) { throw new ContentException(file, null, e.Field, e.Message, e); }
    }

    /// <summary>The file and bytes of a resource path (with one of the extensions); safe on any thread.</summary>
    internal static (string file, byte[] bytes) ReadResource(string path, params string[] extensions)
    {
        var file = FindResource(path, extensions);
        return (file, ReadBytes(file));
    }

    internal static object LoadOrThrow(Type type, string path)
    {
        if (Builtin(type, path) is { } builtin) return builtin;
        var key = (KindOf(type), Normalize(path));
        if (Cache.TryGetValue(key, out var hit)) return hit;
        if (Building.TryGetValue(key, out var inProgress)) return inProgress;
        return Read(type, path)();
    }

    /// <summary>Reads and checks on any thread; the returned step makes the asset on the main thread and caches it.</summary>
    private static Func<object> Read(Type type, string path)
    {
        var key = (KindOf(type), Normalize(path));
        if (type == typeof(SceneObject))
        {
            var doc = TemplateStore.Get(path, Array.Empty<string>());
            return () => Cached(key, () => MakeTemplate(key, doc));
        }
        if (type == typeof(TextAsset))
        {
            var file = FindResource(path, null);
            var bytes = ReadBytes(file);
            return () => Cached(key, () => new TextAsset(Path.GetFileNameWithoutExtension(file), bytes));
        }
        Loader? custom;
        lock (Loaders) Loaders.TryGetValue(type, out custom);
        if (custom is not null)
        {
            var file = FindResource(path, custom.Extensions);
            var bytes = ReadBytes(file);
            return () => Cached(key, () =>
            {
                // the loader is told the resource's path below resources/, without its extension ("ui/coin")
                var name = Path.GetRelativePath(Path.Combine(ContentLoader.Root, ContentLoader.ResourcesFolder), file).Replace('\\', '/');
                name = name[..^Path.GetExtension(name).Length];
                // a loader that logs an error and makes a stand-in (a silent sound) has failed
                using var refusals = EngineLog.CaptureErrors();
                object? asset;
                try { asset = custom.Load(bytes, name) ?? throw new InvalidOperationException("the loader made nothing"); }
                catch (Exception e) when (e is not ContentException) { throw new ContentException(ContentLoader.Display(file), null, null, $"cannot be loaded as {type.Name}: {e.Message}", e); }
                if (refusals.Errors.Count > 0)
                    throw new ContentException(ContentLoader.Display(file), null, null, $"cannot be loaded as {type.Name}: {string.Join("; ", refusals.Errors)}");
                return asset;
            });
        }
        if (type.IsValueType || type.IsAbstract || typeof(Component).IsAssignableFrom(type))
            throw new ContentException(ContentLoader.ResourcesFolder + "/" + path, null, null, $"{type.Name} is not a kind of resource");
        var recordFile = FindResource(path, new[] { ".json" });
        var plan = DocumentReader.ReadRecord(ContentLoader.Display(recordFile), ReadBytes(recordFile), type);
        return () => Cached(key, () => plan.Create(null) ?? throw new ContentException(ContentLoader.Display(recordFile), null, null, "the record is null"));
    }

    private static object Cached((Type, string) key, Func<object> make)
    {
        if (Cache.TryGetValue(key, out var hit)) return hit;
        var asset = make();
        Cache[key] = asset;
        return asset;
    }

    private static Type KindOf(Type t) => t;

    private static string Normalize(string path) => (path ?? "").Replace('\\', '/');

    private static byte[] ReadBytes(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ContentLoader.Display(file), null, null, $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The file of a resource path below content/resources/: the path itself when it names a file, else the
    /// path with one of the extensions (any extension when none are given: .json, then .txt, then the others).</summary>
    private static string FindResource(string path, string[]? extensions)
    {
        var problem = Locate(path, extensions, out var file);
        return problem is null ? file! : throw new ContentException(ContentLoader.ResourcesFolder + "/" + Normalize(path), null, null, problem);
    }

    private static string? Locate(string path, string[]? extensions, out string? file)
    {
        file = null;
        var exact = ContentLoader.ResolveFile(ContentLoader.ResourcesFolder, path, "");
        if (exact is null) return "the path leaves the resources folder";
        if (File.Exists(exact) && (extensions is null || extensions.Contains(Path.GetExtension(exact), StringComparer.OrdinalIgnoreCase)))
        {
            file = exact;
            return null;
        }
        var dir = Path.GetDirectoryName(exact)!;
        var name = Path.GetFileName(exact);
        if (Directory.Exists(dir))
        {
            var candidates = Directory.EnumerateFiles(dir, name + ".*")
                .Where(f => Path.GetFileNameWithoutExtension(f) == name)
                .ToList();
            if (extensions is not null)
            {
                foreach (var ext in extensions)
                {
                    var match = candidates.FirstOrDefault(f => string.Equals(Path.GetExtension(f), ext, StringComparison.OrdinalIgnoreCase));
                    if (match is not null) { file = match; return null; }
                }
            }
            else if (candidates.Count > 0)
            {
                file = candidates.OrderBy(f => Path.GetExtension(f) switch { ".json" => 0, ".txt" => 1, _ => 2 })
                    .ThenBy(f => f, StringComparer.Ordinal).First();
                return null;
            }
        }
        return extensions is null ? "there is no such resource" : $"there is no such resource ({string.Join(", ", extensions)})";
    }

    /// <summary>Why content cannot refer to a resource of this kind, or null when it can.</summary>
    internal static string? CheckExists(Type type, string path)
    {
        string[]? extensions = null;
        if (type != typeof(TextAsset))
        {
            lock (Loaders) extensions = Loaders.TryGetValue(type, out var l) ? l.Extensions : new[] { ".json" };
        }
        var problem = Locate(path, extensions, out _);
        return problem is null ? null : $"resource '{path}': {problem}";
    }

    // ---- templates ----

    private static SceneObject MakeTemplate((Type, string) key, DocScope doc)
    {
        if (_hidden is null) _hidden = new Scene("(templates)", 0);
        SceneObject? holder = null;
        try
        {
            using (Runtime.BeginBuild(_hidden))
            {
                holder = new SceneObject("(template holder)");
                holder.SetActive(false);
                var root = SceneBuilder.Build(doc, holder.Transform, roots => Building[key] = roots[0])[0];
                Holders[root] = holder;
                return root;
            }
        }
        catch (Exception e)
        {
            if (holder is not null) Runtime.DiscardPending(new[] { holder });
            if (e is ContentException) throw;
            throw new ContentException(doc.File, null, null, $"the template could not be built: {e.Message}", e);
        }
        finally
        {
            Building.Remove(key);
        }
    }

    // ---- unloading ----

    /// <summary>Drops cached resources that no live object (and no kept template) refers to and no background request
    /// is about to hand out. Objects that still hold one keep a working asset; a later load reads it afresh.</summary>
    public static void UnloadUnused()
    {
        if (Cache.Count == 0) return;
        List<object>? requested = null;
        lock (Requests)
            foreach (var r in Requests)
                if (Cache.TryGetValue(r.Key, out var asset)) (requested ??= new()).Add(asset);
        var used = AssetReferences.InUse(Cache.Values, requested);
        List<(Type, string)>? unused = null;
        foreach (var (key, asset) in Cache)
            if (!used.Contains(asset)) (unused ??= new()).Add(key);
        used.Clear();
        if (unused is null) return;
        foreach (var key in unused)
        {
            Cache.Remove(key, out var asset);
            if (asset is SceneObject template && Holders.Remove(template, out var holder)) _hidden?.RemoveRoot(holder);
        }
    }

    // ---- background requests ----

    /// <summary>Requests waiting, as last counted under the lock: most frames have none and need not take it.</summary>
    private static volatile int _requestCount;

    /// <summary>Whether a request finishes in this frame: in its due frame when reads take fixed frames, else once read.</summary>
    private static bool IsReady(ResourceRequest r) => r.DueFrame >= 0 ? BackgroundLoads.IsDue(r.DueFrame) : r.IsRead;

    internal static void PumpRequests()
    {
        if (_requestCount == 0) return;
        ResourceRequest[] ready;
        lock (Requests)
        {
            int n = 0;
            for (int i = 0; i < Requests.Count; i++)
                if (IsReady(Requests[i])) n++;
            if (n == 0) return;
            ready = new ResourceRequest[n];
            n = 0;
            for (int i = 0; i < Requests.Count && n < ready.Length; i++)
                if (IsReady(Requests[i])) ready[n++] = Requests[i];
            // a request read since the count stays for the next frame
            RemoveFinished(ready);
            _requestCount = Requests.Count;
        }
        foreach (var r in ready)
        {
            r.WaitUntilRead();
            r.Finish();
        }
    }

    /// <summary>Drops the finished requests; apart from the pump, so that what the lambda holds is made only when
    /// some are finished, not on every frame's pump.</summary>
    private static void RemoveFinished(ResourceRequest[] ready) => Requests.RemoveAll(r => Array.IndexOf(ready, r) >= 0);

    private static void Reset()
    {
        Cache.Clear();
        Building.Clear();
        Holders.Clear();
        _hidden = null;
        AssetReferences.Reset();
        lock (Requests)
        {
            Requests.Clear();
            _requestCount = 0;
        }
    }

    private sealed class ResourcesModule : IEngineModule
    {
        public int Order => -1000;
        public void BeforeUpdate() => PumpRequests();
    }
}

/// <summary>How a registered kind of asset is loaded: its files, its built-in names, its inline form.</summary>
internal sealed record Loader(string[] Extensions, Func<byte[], string, object> Load, Func<string, object?>? Builtin, InlineForm? Inline);

/// <summary>An asset written inline in content: a <see cref="Recipe"/> record made into the asset.</summary>
internal sealed record InlineForm(Type Recipe, Func<object, string, object> Make, bool Shared);

/// <summary>A background resource load. Yield it from a routine to wait for it.</summary>
public abstract class ResourceRequest : IEnumerator
{
    private volatile bool _read;
    private Func<object>? _finish;
    private string? _readError;
    private readonly ManualResetEventSlim _readSignal = new();

    private protected ResourceRequest(string path, (Type, string) key)
    {
        Path = path;
        Key = key;
    }

    public string Path { get; }

    /// <summary>0 while reading, 0.9 once read, 1 when done (with reads in fixed frames: 0 until done).</summary>
    public float Progress => IsDone ? 1f : _read && DueFrame < 0 ? 0.9f : 0f;
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public object? AssetObject { get; private set; }

    internal bool IsRead => _read;

    /// <summary>The frame the request finishes in when reads take fixed frames, else -1.</summary>
    internal int DueFrame { get; init; } = -1;

    /// <summary>Blocks until the worker has read the resource (at once when it has).</summary>
    internal void WaitUntilRead()
    {
        if (!_read) _readSignal.Wait();
    }

    /// <summary>The cache entry the request hands out.</summary>
    internal (Type, string) Key { get; }

    internal void SetRead(Func<object> finish)
    {
        _finish = finish;
        _read = true;
        _readSignal.Set();
    }

    internal void SetFailed(string error)
    {
        _readError = error;
        _read = true;
        _readSignal.Set();
    }

    internal void Finish()
    {
        if (_readError is null && _finish is not null)
        {
            try { AssetObject = _finish(); }
            catch (ContentException e) { _readError = e.Message; }
        }
        if (_readError is not null)
        {
            Error = _readError;
            EngineLog.Error($"Resources: '{Path}' not loaded: {_readError}");
        }
        IsDone = true;
        RaiseCompleted();
    }

    private protected abstract void RaiseCompleted();

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

public sealed class ResourceRequest<T> : ResourceRequest where T : class
{
    internal ResourceRequest(string path, (Type, string) key) : base(path, key) { }

    /// <summary>The loaded asset once done; null when it failed.</summary>
    public T? Asset => AssetObject as T;

    public event Action<ResourceRequest<T>>? Completed;

    private protected override void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, $"Resources: completion of '{Path}'"); }
    }
}
