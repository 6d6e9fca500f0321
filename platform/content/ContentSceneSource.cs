using Platform.Core;

namespace Platform.Content;

/// <summary>Scenes read from content/scenes/**.json.</summary>
internal sealed class ContentSceneSource : ISceneSource
{
    public static readonly ContentSceneSource Instance = new();

    private readonly object _gate = new();
    private string? _indexedRoot;
    private Dictionary<string, List<string>> _byName = new(StringComparer.Ordinal);
    // the read documents of the scenes loaded last, each with when it was last used: the main scene and its level are
    // loaded again at every restart, and are not read again; a level the player has left is read afresh should it
    // come back, so playing through every level does not keep every level's document
    private readonly Dictionary<string, (string layers, DocScope doc, long used)> _read = new(StringComparer.Ordinal);
    private long _uses;
    private int _reads;

    /// <summary>How many times a scene file has been read since start.</summary>
    public int Reads => Volatile.Read(ref _reads);
    // the scene files being read right now, each with the layer names it is read under
    private readonly Dictionary<string, (string layers, TaskCompletionSource<DocScope> done)> _reading = new(StringComparer.Ordinal);

    /// <summary>How many read scene documents are kept for their next load (the most recently used ones).</summary>
    public const int KeptDocuments = 3;

    private static string ScenesRoot => Path.Combine(ContentLoader.Root, ContentLoader.ScenesFolder);

    public bool HasScene(string name) => Lookup(name, rescanOnMiss: true).Count > 0;

    public object Prepare(string name)
    {
        var files = Lookup(name, rescanOnMiss: true);
        if (files.Count == 0) throw new InvalidOperationException($"Scene '{name}' is not known: there is no content/scenes file for it");
        if (files.Count > 1)
            throw new InvalidOperationException($"Scene name '{name}' is shared by {string.Join(", ", files.Select(ContentLoader.Display))}; load it by its path below scenes/");
        var file = files[0];
        string layers = ContentLoader.LayerKey();
        TaskCompletionSource<DocScope> reading;
        bool mine = false;
        lock (_gate)
        {
            // scenes are reloaded often (every restart); an unchanged file is not read again
            if (_read.TryGetValue(file, out var hit) && hit.layers == layers && hit.doc.IsCurrent())
            {
                _read[file] = (hit.layers, hit.doc, ++_uses);
                return hit.doc;
            }
            // a read already under way (a worker reading the next level ahead) is waited for, not done twice
            if (_reading.TryGetValue(file, out var under) && under.layers == layers)
                reading = under.done;
            else
            {
                reading = new TaskCompletionSource<DocScope>(TaskCreationOptions.RunContinuationsAsynchronously);
                _reading[file] = (layers, reading);
                mine = true;
            }
        }
        // read outside the lock: other scenes' look-ups go on meanwhile
        return mine ? Read(file, layers, reading) : reading.Task.GetAwaiter().GetResult();
    }

    private DocScope Read(string file, string layers, TaskCompletionSource<DocScope> reading)
    {
        try
        {
            var stamp = FileStamp.Of(file);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (IOException e) { throw new ContentException(ContentLoader.Display(file), null, null, $"cannot be read: {e.Message}", e); }
            Interlocked.Increment(ref _reads);
            var doc = DocumentReader.ReadScene(ContentLoader.Display(file), bytes);
            doc.Files[file] = stamp;
            lock (_gate)
            {
                Keep(file, layers, doc);
                if (_reading.TryGetValue(file, out var under) && under.done == reading) _reading.Remove(file);
            }
            reading.SetResult(doc);
            return doc;
        }
        catch (Exception e)
        {
            lock (_gate)
                if (_reading.TryGetValue(file, out var under) && under.done == reading) _reading.Remove(file);
            reading.SetException(e);
            _ = reading.Task.Exception; // seen: whoever waited has it thrown, and nobody else needs it
            throw;
        }
    }

    private void Keep(string file, string layers, DocScope doc)
    {
        _read[file] = (layers, doc, ++_uses);
        while (_read.Count > KeptDocuments)
        {
            string oldest = file;
            long first = long.MaxValue;
            foreach (var (name, entry) in _read)
                if (entry.used < first) (oldest, first) = (name, entry.used);
            _read.Remove(oldest);
        }
    }

    // what a quick look at each scene file found, until the file changes: null when it is a whole JSON object
    private readonly Dictionary<string, (FileStamp stamp, string? problem)> _looked = new(StringComparer.Ordinal);

    /// <summary>
    /// Why the scene's file cannot be a scene (not a whole JSON object: cut short, emptied, unreadable), naming the
    /// file; null when it looks whole, or when no single content file goes by that name. Only the JSON is read, not
    /// its objects, and a file is looked at again only once it has changed.
    /// </summary>
    public string? Problem(string name)
    {
        var files = Lookup(name, rescanOnMiss: false);
        if (files.Count != 1) return null;
        var file = files[0];
        var stamp = FileStamp.Of(file);
        lock (_gate)
        {
            if (_read.TryGetValue(file, out var read) && read.doc.IsCurrent()) return null;
            if (_looked.TryGetValue(file, out var seen) && seen.stamp == stamp) return seen.problem;
        }
        string display = ContentLoader.Display(file), problem;
        try
        {
            using var doc = DocumentReader.Parse(display, File.ReadAllBytes(file));
            problem = doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object ? "" : $"{display}: a scene is a JSON object with an \"objects\" list";
        }
        catch (ContentException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{display}: cannot be read: {e.Message}"; }
        string? found = problem.Length == 0 ? null : problem;
        lock (_gate) _looked[file] = (stamp, found);
        return found;
    }

    /// <summary>The scene files whose read documents are kept, least recently used first.</summary>
    public IReadOnlyList<string> Kept()
    {
        lock (_gate) return _read.OrderBy(e => e.Value.used).Select(e => ContentLoader.Display(e.Key)).ToList();
    }

    public void Build(object prepared, Scene scene) => SceneBuilder.Build((DocScope)prepared, null);

    public IReadOnlyList<string> Names()
    {
        lock (_gate)
        {
            Rescan();
            var names = new List<string>();
            foreach (var (name, files) in _byName)
            {
                if (name.Contains('/')) continue;
                if (files.Count == 1) names.Add(name);
                else names.AddRange(files.Select(RelativeName));
            }
            names.Sort(StringComparer.Ordinal);
            return names;
        }
    }

    private List<string> Lookup(string name, bool rescanOnMiss)
    {
        if (string.IsNullOrEmpty(name)) return new List<string>();
        lock (_gate)
        {
            if (_indexedRoot != ContentLoader.Root) Rescan();
            if (_byName.TryGetValue(name, out var files) && files.All(File.Exists)) return files;
            if (!rescanOnMiss) return new List<string>();
            Rescan();
            return _byName.TryGetValue(name, out files) ? files : new List<string>();
        }
    }

    private static string RelativeName(string file)
    {
        var rel = Path.GetRelativePath(ScenesRoot, file).Replace('\\', '/');
        return rel[..^".json".Length];
    }

    private void Rescan()
    {
        var byName = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var root = ScenesRoot;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string stem = Path.GetFileNameWithoutExtension(file);
                if (!byName.TryGetValue(stem, out var list)) byName[stem] = list = new List<string>();
                list.Add(file);
                string rel = RelativeName(file);
                if (rel != stem) byName[rel] = new List<string> { file };
            }
        }
        _byName = byName;
        _indexedRoot = ContentLoader.Root;
    }
}
