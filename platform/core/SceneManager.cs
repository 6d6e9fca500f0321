namespace Platform.Core;

/// <summary>Loads and unloads scenes. Loads asked for during a frame take effect at its end.</summary>
public static class SceneManager
{
    private static readonly List<Scene> Loaded = new();
    private static readonly List<ISceneSource> Sources = new();
    private static readonly Dictionary<string, Action<Scene>> CodeScenes = new();
    private static readonly List<SceneOperation> Pending = new();
    private static Scene? _active;
    private static int _nextHandle;

    /// <summary>A scene finished loading (its objects have woken).</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;
    public static event Action<Scene, Scene>? ActiveSceneChanged;
    /// <summary>A scene's objects exist but have not woken yet (start-up hooks read editor values here).</summary>
    public static event Action<Scene>? SceneBuilt;
    /// <summary>A load failed; the scene name and the error. Nothing was changed.</summary>
    public static event Action<string, string>? SceneLoadFailed;

    internal static IReadOnlyList<Scene> LoadedScenesInternal => Loaded;
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;
    public static int SceneCount => Loaded.Count;

    public static Scene ActiveScene
    {
        get
        {
            if (_active is null || !_active.IsLoaded)
            {
                if (Loaded.Count == 0) Loaded.Add(_active = new Scene("Untitled", ++_nextHandle) { IsLoaded = true });
                else _active = Loaded[0];
            }
            return _active;
        }
    }

    internal static void ResetInternal()
    {
        Loaded.Clear();
        Pending.Clear();
        _active = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        SceneLoadFailed = null;
        SceneBuilt = null;
    }

    /// <summary>Adds a source of scenes (the content loader registers itself). Later sources are asked first.</summary>
    public static void AddSource(ISceneSource source)
    {
        if (!Sources.Contains(source)) Sources.Insert(0, source);
    }

    /// <summary>Registers a scene built by code under a name; it is preferred over content of the same name.</summary>
    public static void Register(string name, Action<Scene> build) => CodeScenes[name] = build;
    public static void Unregister(string name) => CodeScenes.Remove(name);

    public static bool Exists(string name) => CodeScenes.ContainsKey(name) || Sources.Any(s => s.HasScene(name));

    public static Scene? GetSceneByName(string name) => Loaded.FirstOrDefault(s => s.Name == name);
    public static Scene GetSceneAt(int index) => Loaded[index];

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !Loaded.Contains(scene)) return false;
        var old = ActiveScene;
        if (old == scene) return true;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads a scene at the end of this frame. Single mode replaces every object not kept across loads.</summary>
    public static SceneOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneOperation(name, mode, unload: null);
        try
        {
            op.Prepared = Prepare(name);
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            op.Error = e.Message;
        }
        op.Ready = true;
        Pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene now, in the middle of a frame (hosts and tests).</summary>
    public static Scene? LoadImmediate(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = Load(name, mode);
        Pending.Remove(op);
        Complete(op);
        return op.Scene;
    }

    /// <summary>Reads the scene on a worker thread and builds it at the end of the first frame after it is read
    /// and <see cref="SceneOperation.AllowActivation"/> is set.</summary>
    public static SceneOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneOperation(name, mode, unload: null) { DueFrame = BackgroundLoads.DueFrame() };
        op.Task = System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                op.Prepared = Prepare(name);
            }
            catch (Exception e)
            {
                op.Error = e.Message;
            }
            // in fixed frames the read is told done in its frame, not by the worker
            if (op.DueFrame >= 0) return;
            // ready first: whoever sees the progress at 0.9 may rely on the next frame activating the scene
            op.Ready = true;
            op.Progress = 0.9f;
        });
        Pending.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of this frame; its objects are destroyed.</summary>
    public static SceneOperation Unload(Scene scene)
    {
        var op = new SceneOperation(scene.Name, SceneLoadMode.Additive, scene) { Ready = true, Progress = 0.9f };
        Pending.Add(op);
        return op;
    }

    public static SceneOperation? Unload(string name)
    {
        var s = GetSceneByName(name);
        if (s is null)
        {
            EngineLog.Error($"SceneManager: cannot unload '{name}': it is not loaded");
            return null;
        }
        return Unload(s);
    }

    /// <summary>
    /// Starts reading a scene's file on a worker thread, so that a load of it soon after finds it read (a scene file's
    /// source keeps what it read while the file is unchanged); a scene that cannot be read is reported by that load.
    /// </summary>
    public static Task Prefetch(string name) => Task.Run(() =>
    {
        try { Prepare(name); }
        catch (Exception) { /* the load itself tells what is wrong */ }
    });

    private static object Prepare(string name)
    {
        if (CodeScenes.TryGetValue(name, out var build)) return build;
        ISceneSource[] sources;
        lock (Sources) sources = Sources.ToArray();
        foreach (var s in sources)
            if (s.HasScene(name))
                return new PreparedFromSource(s, s.Prepare(name));
        throw new InvalidOperationException($"Scene '{name}' is not known: no scene file and no scene registered under that name");
    }

    private sealed record PreparedFromSource(ISceneSource Source, object Data);

    internal static void ApplyPending()
    {
        if (Pending.Count == 0) return;
        var ops = Pending.ToArray();
        foreach (var op in ops)
        {
            if (!op.Ready && op.DueFrame >= 0 && BackgroundLoads.IsDue(op.DueFrame))
            {
                op.Task?.Wait();
                op.Ready = true;
                op.Progress = 0.9f;
            }
            if (!op.Ready || (!op.AllowActivation && op.UnloadTarget is null && op.Error is null)) continue;
            Pending.Remove(op);
            Complete(op);
        }
    }

    private static void Complete(SceneOperation op)
    {
        if (op.UnloadTarget is not null)
        {
            UnloadNow(op.UnloadTarget);
            op.Finish(null);
            return;
        }
        if (op.Error is not null || op.Prepared is null)
        {
            string error = op.Error ?? $"Scene '{op.Name}' could not be read";
            EngineLog.Error($"SceneManager: loading '{op.Name}' failed: {error}");
            op.Finish(null);
            SceneLoadFailed?.Invoke(op.Name, error);
            return;
        }

        var scene = new Scene(op.Name, ++_nextHandle);
        // the outer scope holds the new objects asleep until the old scenes are gone
        var hold = Runtime.BeginBuild(null);
        try
        {
            using (Runtime.BeginBuild(scene))
            {
                if (op.Prepared is Action<Scene> build) build(scene);
                else if (op.Prepared is PreparedFromSource p) p.Source.Build(p.Data, scene);
            }
        }
        catch (Exception e)
        {
            // nothing of a broken scene stays behind, and what was loaded before is untouched
            Runtime.DiscardPending(scene.Roots.ToArray());
            hold.Dispose();
            EngineLog.Error($"SceneManager: loading '{op.Name}' failed: {e.Message}");
            op.Error = e.Message;
            op.Finish(null);
            SceneLoadFailed?.Invoke(op.Name, e.Message);
            return;
        }

        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var old in Loaded.ToArray()) UnloadNow(old);
            Time.LevelLoadTime = Time.FrameElapsed;
        }
        scene.IsLoaded = true;
        Loaded.Add(scene);
        var previous = _active;
        if (op.Mode == SceneLoadMode.Single || _active is null || !_active.IsLoaded)
        {
            _active = scene;
            if (previous is not null && previous != scene) ActiveSceneChanged?.Invoke(previous, scene);
        }
        try
        {
            SceneBuilt?.Invoke(scene);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"SceneManager: a hook on '{op.Name}'");
        }
        hold.Dispose();
        op.Finish(scene);
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private static void UnloadNow(Scene scene)
    {
        if (!Loaded.Contains(scene)) return;
        foreach (var root in scene.Roots.ToArray())
        {
            root.MarkDestroyed();
            Runtime.DestroyNow(root);
        }
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (_active == scene) _active = Loaded.Count > 0 ? Loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }
}

/// <summary>A scene load or unload in progress.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string name, SceneLoadMode mode, Scene? unload)
    {
        Name = name;
        Mode = mode;
        UnloadTarget = unload;
    }

    public string Name { get; }
    public SceneLoadMode Mode { get; }
    internal Scene? UnloadTarget { get; }
    internal object? Prepared { get; set; }
    internal volatile bool Ready;
    internal System.Threading.Tasks.Task? Task { get; set; }
    /// <summary>The frame a background read is done in when reads take fixed frames, else -1.</summary>
    internal int DueFrame { get; init; } = -1;

    /// <summary>0 to 0.9 while reading, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Succeeded => IsDone && Error is null;
    public string? Error { get; internal set; }
    public Scene? Scene { get; private set; }

    /// <summary>When false, a read scene waits before it is built.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
