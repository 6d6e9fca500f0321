using System.Collections.Concurrent;
using System.Globalization;
using Platform.Core;
using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Utilities;

namespace Sdk.Core.Assets;

/// <summary>
/// The files of the assets cache in the persistent data folder: each data file beside its meta file (the base
/// path followed by ".meta"); the data file is the base path followed by the extension the meta file records.
/// Paths are relative to the cache root. Names built from outside input (identifiers, URLs, recorded extensions)
/// hold only letters, digits, '_', '.' and '-', never "..", and every path is checked to stay inside the root.
/// </summary>
public static class Cache
{
    public const string MetaExtension = ".meta";
    public const TargetDirectory CacheTargetDirectory = TargetDirectory.PersistentDataPath;

    /// <summary>The largest cached file that is read (a downloaded video or picture is far smaller).</summary>
    public const long MaxCachedFileBytes = 1L << 30;
    private const int MaxExtensionLength = 16;

    // digests of files already checked, by full path, with the write time and size they were taken at
    private static readonly ConcurrentDictionary<string, (DateTime written, long size, string hash)> Digests = new(StringComparer.Ordinal);

    // ---- names ----

    /// <summary>A file or folder name of the cache: letters, digits, '_', '.' and '-', and no "..".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (!IsSafeChar(c)) return false;
        return true;
    }

    internal static bool IsSafeChar(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '.' or '-';

    /// <summary>A relative path whose every part between '/' (or '\') is a safe name.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var part in path.Split('/', '\\'))
            if (!IsSafeName(part)) return false;
        return true;
    }

    /// <summary>An extension a data file may carry: none, or a dot and up to 16 letters, digits, '_' or '-'.</summary>
    public static bool IsSafeExtension(string? extension)
    {
        if (string.IsNullOrEmpty(extension)) return true;
        if (extension[0] != '.' || extension.Length < 2 || extension.Length > MaxExtensionLength + 1) return false;
        for (int i = 1; i < extension.Length; i++)
            if (extension[i] == '.' || !IsSafeChar(extension[i])) return false;
        return true;
    }

    /// <summary>The full path of a relative path in a folder; none when it would lie outside that folder.</summary>
    public static string? GetFullPath(string relative, TargetDirectory directory = CacheTargetDirectory)
    {
        var root = Path.GetFullPath(FileUtility.GetGlobalPathToFile("", directory));
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\'))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static string FullPathOrThrow(string relative, TargetDirectory directory)
    {
        var full = GetFullPath(relative, directory);
        if (full is null) throw new ArgumentException($"The path '{relative}' lies outside the assets cache.", nameof(relative));
        return full;
    }

    // ---- meta files ----

    /// <summary>Writes the meta file of the data file at <paramref name="path"/> (before any extension is added); false when the data file is missing or the meta file cannot be written.</summary>
    public static bool CreateFileMeta(string path, uint version, string? mimeType, string extension)
    {
        var full = GetFullPath(path);
        if (full is null || !File.Exists(full))
        {
            Log.Warning($"Meta file cannot be created for non existing file: \"{path}\".");
            return false;
        }
        if (!IsSafeExtension(extension)) return false;
        var meta = new AssetMetadata
        {
            fileVersion = version,
            mimeType = mimeType,
            fileExtension = extension ?? "",
            fileSize = new FileInfo(full).Length,
            contentHash = Digest(full) ?? "",
            lastAccessUtc = Now(),
        };
        return WriteMeta(path + MetaExtension, meta);
    }

    private static bool WriteMeta(string metaPath, AssetMetadata meta) =>
        GetFullPath(metaPath) is not null && FileUtility.WriteTextFile(metaPath, Json.SerializeToString(meta), CacheTargetDirectory);

    /// <summary>The meta file's record; none when it is missing or unreadable. A recorded extension that is not a plain one is dropped.</summary>
    public static AssetMetadata? LoadFileMeta(string metaPath, TargetDirectory directory = CacheTargetDirectory)
    {
        if (GetFullPath(metaPath, directory) is null) return null;
        var text = FileUtility.ReadTextFile(metaPath, directory);
        if (string.IsNullOrWhiteSpace(text)) return null;
        AssetMetadata? meta;
        try { meta = Json.DeserializeFromString<AssetMetadata>(text); }
        catch (Exception e) when (e is InvalidJsonFormatException or FormatException or ArgumentException or InvalidOperationException) { return null; }
        if (meta is not null && !IsSafeExtension(meta.fileExtension))
        {
            Log.Warning($"The meta file '{metaPath}' records the extension '{meta.fileExtension}', which no cached file has; it is ignored.");
            meta.fileExtension = "";
        }
        return meta;
    }

    /// <summary>The data file of a base path: the base path followed by its recorded extension.</summary>
    public static string DataPathOf(string basePath, AssetMetadata? meta) => basePath + (meta?.fileExtension ?? "");

    public static bool ContainsFile(string path)
    {
        var meta = LoadFileMeta(path + MetaExtension);
        return meta is not null && GetFullPath(DataPathOf(path, meta)) is { } data && File.Exists(data);
    }

    /// <summary>
    /// Whether the cache holds the base path's file in at least the required version, whole: its size and digest
    /// are those recorded when it was stored.
    /// </summary>
    public static bool IsCachedVersionUpToDate(string path, uint requiredVersion)
    {
        var metaFull = GetFullPath(path + MetaExtension);
        if (metaFull is null || !File.Exists(metaFull)) return false;
        var meta = LoadFileMeta(path + MetaExtension);
        if (meta is null)
        {
            Log.Warning($"Checking version of file {path}, but it does not exist!");
            return false;
        }
        if (!IsWhole(DataPathOf(path, meta), meta)) return false;
        if (meta.fileVersion > requiredVersion)
            Log.Warning($"Cached resource '{path}' version is higher than required. It can cause unexpected error in future updates.");
        return meta.fileVersion >= requiredVersion;
    }

    /// <summary>Whether the data file exists with the size and digest its meta file recorded (when it recorded them).</summary>
    private static bool IsWhole(string dataPath, AssetMetadata meta)
    {
        var full = GetFullPath(dataPath);
        if (full is null || !File.Exists(full)) return false;
        if (meta.fileSize >= 0 && new FileInfo(full).Length != meta.fileSize || meta.contentHash.Length > 0 && Digest(full) != meta.contentHash)
        {
            Log.Warning($"The cached file '{dataPath}' is not the file that was stored; it is not used.");
            return false;
        }
        return true;
    }

    /// <summary>The cached file of a URL when it is there, and whether its version is at least the given one.</summary>
    public static string? GetCachedFilePathForUrl(string url, uint version, out bool upToDate)
    {
        upToDate = false;
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var meta);
        if (path is null || meta is null || !IsWhole(path, meta)) return null;
        if (meta.fileVersion < version) return path;
        if (meta.fileVersion != version)
            Log.Warning($"Cached resource for URL '{url}' version is higher than required. It can cause unexpected error in future updates.");
        upToDate = true;
        return path;
    }

    /// <summary>Notes in the meta file that the file was read now.</summary>
    public static void RecordAccess(string basePath)
    {
        var meta = LoadFileMeta(basePath + MetaExtension);
        if (meta is null) return;
        meta.lastAccessUtc = Now();
        WriteMeta(basePath + MetaExtension, meta);
    }

    /// <summary>When the file was last stored or read: as its meta file records, else as the file system tells.</summary>
    public static DateTime GetLastAccessTimeToFile(string path, TargetDirectory directory = CacheTargetDirectory)
    {
        var basePath = BasePathOf(path, directory, out var meta);
        if (meta is not null && DateTime.TryParse(meta.lastAccessUtc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var recorded))
            return recorded.ToUniversalTime();
        var full = GetFullPath(DataPathOf(basePath, meta), directory);
        return full is not null && File.Exists(full) ? File.GetLastAccessTimeUtc(full) : DateTime.MinValue;
    }

    // ---- changes ----

    /// <summary>Moves a cached file with its meta file, only when both are there.</summary>
    public static void MoveFile(string oldPath, string newPath, TargetDirectory directory = CacheTargetDirectory)
    {
        var meta = LoadFileMeta(oldPath + MetaExtension, directory);
        if (meta is null) return;
        var fromData = GetFullPath(DataPathOf(oldPath, meta), directory);
        var toData = GetFullPath(DataPathOf(newPath, meta), directory);
        var fromMeta = GetFullPath(oldPath + MetaExtension, directory);
        var toMeta = GetFullPath(newPath + MetaExtension, directory);
        if (fromData is null || toData is null || fromMeta is null || toMeta is null || !File.Exists(fromData)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(toData)!);
            File.Move(fromData, toData, overwrite: true);
            File.Move(fromMeta, toMeta, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move the cached file '{oldPath}' to '{newPath}': {e.Message}");
        }
    }

    /// <summary>
    /// Deletes a cached file (given by its base path or its data path) and its meta file, then, when asked, the
    /// folders it leaves empty.
    /// </summary>
    public static void DeleteFile(string path, bool deleteEmptyParentDirectories)
    {
        var basePath = BasePathOf(path, CacheTargetDirectory, out var meta);
        DeleteExistedFile(basePath + MetaExtension);
        DeleteExistedFile(DataPathOf(basePath, meta));
        if (path != DataPathOf(basePath, meta)) DeleteExistedFile(path);
        if (deleteEmptyParentDirectories) RemoveEmptyParentDirectories(path, CacheTargetDirectory);
    }

    /// <summary>The base path of a base or data path, and its meta record when it has one.</summary>
    private static string BasePathOf(string path, TargetDirectory directory, out AssetMetadata? meta)
    {
        meta = LoadFileMeta(path + MetaExtension, directory);
        if (meta is not null) return path;
        var ext = Path.GetExtension(path);
        var withoutExtension = ext.Length > 0 ? path[..^ext.Length] : path;
        meta = LoadFileMeta(withoutExtension + MetaExtension, directory);
        return meta is not null ? withoutExtension : path;
    }

    public static void DeleteExistedFile(string path)
    {
        var full = GetFullPath(path);
        if (full is null) return;
        try { if (File.Exists(full)) File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Error while deleting file '{path}', because of I/O Exception."); }
    }

    /// <summary>Deletes the path's folder and each parent folder in turn while they are empty, never the folder's root.</summary>
    public static void RemoveEmptyParentDirectories(string path, TargetDirectory directory)
    {
        for (var p = path.Replace('\\', '/').TrimEnd('/'); p.Length > 0; p = ParentOf(p))
        {
            var full = GetFullPath(p, directory);
            if (full is null) return;
            try
            {
                if (Directory.Exists(full) && !Directory.EnumerateFileSystemEntries(full).Any()) Directory.Delete(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        }
    }

    private static string ParentOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    /// <summary>Every cached file below a folder: the data paths (base path and recorded extension) of its meta files.</summary>
    public static List<string> GetFilesInDirectory(string relativePathToSearch)
    {
        var result = new List<string>();
        var full = GetFullPath(relativePathToSearch);
        if (full is null || !Directory.Exists(full)) return result;
        var root = Path.GetFullPath(FileUtility.GetGlobalPathToFile("", CacheTargetDirectory));
        IEnumerable<string> metas;
        try { metas = Directory.EnumerateFiles(full, "*" + MetaExtension, SearchOption.AllDirectories).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return result; }
        foreach (var metaFull in metas)
        {
            var relative = Path.GetRelativePath(root, metaFull).Replace('\\', '/');
            var basePath = relative[..^MetaExtension.Length];
            var meta = LoadFileMeta(relative);
            if (meta is null) continue;
            result.Add(DataPathOf(basePath, meta));
        }
        return result;
    }

    private static string Now() => Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The MD5 digest of a file, taken once per version of the file; none when it cannot be read.</summary>
    private static string? Digest(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            var key = (info.LastWriteTimeUtc, info.Length);
            if (Digests.TryGetValue(fullPath, out var d) && d.written == key.LastWriteTimeUtc && d.size == key.Length) return d.hash;
            // read as the data folder's files are: a pipe, a device or a link out of the folder is not hashed
            using var stream = Platform.Storage.DataFolderFiles.OpenRead(fullPath, out _, MaxCachedFileBytes, Sdk.Core.Utilities.Application.PersistentDataPath);
            if (stream is null) return null;
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
            Digests[fullPath] = (key.LastWriteTimeUtc, key.Length, hash);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
