using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// The folders the game reads and writes: the content (read-only, with its streaming assets), the persistent
/// data folder of the running title and its temporary cache.
/// </summary>
public static class Paths
{
    private static string? _content;
    private static string? _persistent;
    private static string? _cache;
    private static bool _chosen;
    private static string? _reportedProblemFor;

    /// <summary>The folder holding scenes, templates, sounds and the rest (the repository's content/).</summary>
    public static string Content
    {
        get => _content ??= LocateContent();
        set => _content = Path.GetFullPath(value);
    }

    /// <summary>Read-only files shipped with the game (content/StreamingAssets).</summary>
    public static string StreamingAssets => Path.Combine(Content, "StreamingAssets");

    /// <summary>
    /// The running title's own data folder, created on first use. A folder that cannot be created (a file in its
    /// place, a read-only or missing parent) is reported once, in <see cref="PersistentDataProblem"/> and as one
    /// logged error; the path is still returned, and what would be written there stays in memory.
    /// </summary>
    public static string PersistentData
    {
        get
        {
            var dir = _persistent ??= Path.Combine(UserDataRoot(), FolderName(Application.CompanyName), FolderName(Application.ProductName));
            try
            {
                Directory.CreateDirectory(dir);
                PersistentDataProblem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                PersistentDataProblem = Why(dir, e);
                if (_reportedProblemFor != dir)
                {
                    _reportedProblemFor = dir;
                    EngineLog.Error($"The data folder '{dir}' cannot be used ({PersistentDataProblem}); the game runs on with its settings in memory and saves nothing this time");
                }
            }
            return dir;
        }
    }

    /// <summary>What stands in the way of a folder that cannot be created: a file in its place or in a parent's, or the system's word.</summary>
    private static string Why(string dir, Exception e)
    {
        try
        {
            for (var path = Path.GetFullPath(dir); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
            {
                if (Directory.Exists(path)) break;
                if (File.Exists(path)) return path == Path.GetFullPath(dir) ? "a file is in its place" : $"'{path}' on its path is a file, not a folder";
            }
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ArgumentException) { }
        return e.Message;
    }

    /// <summary>Why the data folder cannot be used, as found by the last use of <see cref="PersistentData"/>; null when it can.</summary>
    public static string? PersistentDataProblem { get; private set; }

    /// <summary>
    /// Files kept for a while and fetched again when gone: inside the data folder chosen for this run (--data, or a
    /// test's folder), else the user's cache folder of the product, so each data folder has a cache of its own. A
    /// folder that cannot be created (the data folder reports it) leaves nothing cached.
    /// </summary>
    public static string TemporaryCache
    {
        get
        {
            _cache ??= _chosen ? Path.Combine(PersistentData, "cache")
                : Path.Combine(UserCacheRoot(), FolderName(Application.CompanyName), FolderName(Application.ProductName));
            try { Directory.CreateDirectory(_cache); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
            return _cache;
        }
    }

    /// <summary>
    /// Chooses the data folder of the product named by <see cref="Application.Name"/>: the given folder, else the
    /// product's folder in the user's data folder; each title keeps its own data, as separate apps do.
    /// </summary>
    public static void UseDataFolder(string? dataDirOverride = null)
    {
        if (dataDirOverride is null)
        {
            FolderName(Application.CompanyName);
            FolderName(Application.ProductName);
        }
        _chosen = dataDirOverride is not null;
        _persistent = dataDirOverride is null ? null : Path.GetFullPath(dataDirOverride);
        _cache = null;
        PersistentDataChanged?.Invoke();
    }

    /// <summary>Points the persistent data folder somewhere else (tests use a fresh temporary folder).</summary>
    public static void SetPersistentData(string dir)
    {
        _persistent = Path.GetFullPath(dir);
        _chosen = true;
        _cache = null;
        PersistentDataChanged?.Invoke();
    }

    /// <summary>Raised after the persistent data folder was pointed elsewhere (stores opened there close).</summary>
    public static event Action? PersistentDataChanged;

    // a name the executable gave becomes a folder of the user's data folder: it must be one (the company may be empty)
    private static string FolderName(string name)
    {
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or ".." || name.Length > 0 && string.IsNullOrWhiteSpace(name))
            throw new ArgumentException($"'{name}' cannot name a data folder");
        return name;
    }

    private static string UserDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.Combine(Path.GetTempPath(), "user-data") : local;
    }

    private static string UserCacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg)) return xdg;
        if (OperatingSystem.IsWindows()) return Path.Combine(Path.GetTempPath(), "user-cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.Combine(Path.GetTempPath(), "user-cache") : Path.Combine(home, ".cache");
    }

    private static string LocateContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "content.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Resolves a relative path inside a folder; null when it would leave the folder.</summary>
    public static string? Inside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
