using System.IO.Compression;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// A bundle of asset files delivered beside the application (a zip archive), loaded from a file and kept in memory
/// under its name (the file name without its extension) until unloaded. A second bundle of the same name is not
/// loaded while the first one is.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();
    private readonly Dictionary<string, byte[]> _files;

    static AssetBundle() => Runtime.WorldReset += () => { lock (Loaded) Loaded.Clear(); };

    private AssetBundle(string name, Dictionary<string, byte[]> files)
    {
        Name = name;
        _files = files;
    }

    public string Name { get; }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (Loaded) return Loaded.ToArray();
    }

    /// <summary>Reads the bundle on a worker thread; the request ends with no bundle when the file is unreadable or its name is taken.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        string name = Path.GetFileNameWithoutExtension(path);
        Task.Run(() =>
        {
            AssetBundle? bundle = null;
            try
            {
                var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                using (var zip = ZipFile.OpenRead(path))
                {
                    for (int i = 0; i < zip.Entries.Count; i++)
                    {
                        var entry = zip.Entries[i];
                        request.Progress = 0.9f * i / zip.Entries.Count;
                        if (entry.FullName.EndsWith('/')) continue;
                        using var s = entry.Open();
                        using var m = new MemoryStream();
                        s.CopyTo(m);
                        files[entry.FullName] = m.ToArray();
                    }
                }
                lock (Loaded)
                {
                    if (Loaded.Any(b => b.Name == name)) EngineLog.Error($"AssetBundle '{name}': a bundle of that name is already loaded");
                    else Loaded.Add(bundle = new AssetBundle(name, files));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.Error($"AssetBundle '{path}': cannot read it ({e.Message})");
            }
            request.Complete(bundle);
        });
        return request;
    }

    public string[] GetAllAssetNames() => _files.Keys.ToArray();

    /// <summary>The bytes of a file of the bundle by its path inside the bundle; null when there is none.</summary>
    public byte[]? LoadBytes(string assetName) => _files.GetValueOrDefault(assetName);

    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (Loaded) Loaded.Remove(this);
        if (unloadAllLoadedObjects) _files.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>
/// The loading of an asset bundle: progress, and the bundle (or none) once done. Like the other background reads it is
/// done no earlier than the frame <see cref="BackgroundLoads"/> sets for it, however quick its worker.
/// </summary>
public sealed class AssetBundleCreateRequest
{
    private readonly object _gate = new();
    private readonly int _dueFrame = BackgroundLoads.DueFrame();
    private volatile bool _done, _aborted;
    private volatile AssetBundle? _bundle;
    private float _progress;

    public bool IsDone => _done && (_dueFrame < 0 || BackgroundLoads.IsDue(_dueFrame));
    public float Progress { get => IsDone ? 1f : Volatile.Read(ref _progress); internal set => Volatile.Write(ref _progress, value); }
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    /// <summary>Gives the load up: the bundle is unloaded, now or when it has been read.</summary>
    public void Abort()
    {
        lock (_gate)
        {
            _aborted = true;
            _bundle?.Unload(true);
            _bundle = null;
        }
    }

    internal void Complete(AssetBundle? bundle)
    {
        lock (_gate)
        {
            if (_aborted) bundle?.Unload(true);
            else _bundle = bundle;
            _done = true;
        }
    }
}
