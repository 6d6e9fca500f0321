using Sdk.Core.Logging;

namespace Sdk.Core.Utilities;

/// <summary>File access by target folder. Paths are relative to the target folder unless the target is Global.</summary>
public static class FileUtility
{
    private const int DiskFull1 = unchecked((int)0x80070027), DiskFull2 = unchecked((int)0x80070070), SharingViolation = unchecked((int)0x80070020);

    public static string GetGlobalPathToFile(string path, TargetDirectory target)
    {
        string root = target switch
        {
            TargetDirectory.Global => "",
            TargetDirectory.DataPath => Application.DataPath,
            TargetDirectory.PersistentDataPath => Application.PersistentDataPath,
            TargetDirectory.Cache => Application.TemporaryCachePath,
            TargetDirectory.StreamingAssets => Application.StreamingAssetsPath,
            _ => throw new ArgumentOutOfRangeException("targetDirectory"),
        };
        return root.Length == 0 ? path : CombinePath(root, path);
    }

    public static string CombinePath(params string[] parts)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in parts)
        {
            if (string.IsNullOrEmpty(p)) continue;
            if (sb.Length == 0) { sb.Append(p); continue; }
            bool endsSep = sb[^1] is '/' or '\\';
            bool startsSep = p[0] is '/' or '\\';
            if (endsSep && startsSep) sb.Append(p, 1, p.Length - 1);
            else if (endsSep || startsSep) sb.Append(p);
            else sb.Append('/').Append(p);
        }
        return sb.ToString();
    }

    public static string FixPathFileProtocol(string path) => path.Contains("://") ? path : "file://" + path;

    public static bool FileExists(string path, TargetDirectory target) => File.Exists(GetGlobalPathToFile(path, target));
    public static bool DirectoryExists(string path, TargetDirectory target) => Directory.Exists(GetGlobalPathToFile(path, target));

    /// <summary>A text file; in the data folder read as its other files are (<see cref="Platform.Storage.DataFolderFiles"/>).</summary>
    public static string? ReadTextFile(string path, TargetDirectory target)
    {
        var full = GetGlobalPathToFile(path, target);
        if (target == TargetDirectory.PersistentDataPath) return ReportRefusal(path, Platform.Storage.DataFolderFiles.ReadText(full, out var problem, folder: Application.PersistentDataPath), problem);
        return Quietly(() => File.Exists(full) ? File.ReadAllText(full, System.Text.Encoding.UTF8) : null);
    }

    /// <summary>A file's bytes; in the data folder read as its other files are (<see cref="Platform.Storage.DataFolderFiles"/>).</summary>
    public static byte[]? ReadBinaryFile(string path, TargetDirectory target)
    {
        var full = GetGlobalPathToFile(path, target);
        if (target == TargetDirectory.PersistentDataPath) return ReportRefusal(path, Platform.Storage.DataFolderFiles.ReadBytes(full, out var problem, folder: Application.PersistentDataPath), problem);
        return Quietly(() => File.Exists(full) ? File.ReadAllBytes(full) : null);
    }

    private static T? ReportRefusal<T>(string path, T? read, string? problem) where T : class
    {
        if (read is null && problem is not null) Log.Error($"The file '{path}' of the data folder is not read: {problem}");
        return read;
    }

    /// <summary>Writes a text file atomically: the text goes to a temporary file first, which then replaces the target.</summary>
    public static bool WriteTextFile(string path, string text, TargetDirectory target) =>
        WriteBinaryFile(path, new System.Text.UTF8Encoding(false).GetBytes(text), target);

    /// <summary>Writes a file atomically; false when it could not be written.</summary>
    public static bool WriteBinaryFile(string path, byte[] data, TargetDirectory target)
    {
        if (target == TargetDirectory.StreamingAssets) { Log.Error("You can't write to Streaming assets in runtime!"); return false; }
        var full = GetGlobalPathToFile(path, target);
        var parent = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(parent)) { Log.Error("Can't get parent directory of target path " + full); return false; }
        return Quietly(() =>
        {
            Directory.CreateDirectory(parent);
            var temp = full + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            return true;
        });
    }

    public static void WriteTextFileAsync(string path, string text, TargetDirectory target, Action<bool>? callback = null) =>
        System.Threading.Tasks.Task.Run(() => { bool ok = WriteTextFile(path, text, target); callback?.Invoke(ok); });

    public static void WriteBinaryFileAsync(string path, byte[] data, TargetDirectory target, Action<bool>? callback = null) =>
        System.Threading.Tasks.Task.Run(() => { bool ok = WriteBinaryFile(path, data, target); callback?.Invoke(ok); });

    public static bool CreateDirectory(string path, TargetDirectory target)
    {
        if (target == TargetDirectory.StreamingAssets) { Log.Error("You can't modify Streaming Assets in runtime!"); return false; }
        var full = GetGlobalPathToFile(path, target);
        return Quietly(() => { Directory.CreateDirectory(full); return true; });
    }

    public static bool DeleteFile(string path, TargetDirectory target)
    {
        if (target == TargetDirectory.StreamingAssets) { Log.Error("You can't modify Streaming Assets in runtime!"); return false; }
        var full = GetGlobalPathToFile(path, target);
        return Quietly(() => { if (!File.Exists(full)) return false; File.Delete(full); return true; });
    }

    public static bool DeleteDirectory(string path, TargetDirectory target)
    {
        if (target == TargetDirectory.StreamingAssets) { Log.Error("You can't modify Streaming Assets in runtime!"); return false; }
        var full = GetGlobalPathToFile(path, target);
        return Quietly(() => { if (!Directory.Exists(full)) return false; Directory.Delete(full, true); return true; });
    }

    public static bool MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory target)
    {
        if (target == TargetDirectory.StreamingAssets) { Log.Error("You can't modify Streaming Assets in runtime!"); return false; }
        var from = GetGlobalPathToFile(oldRelativePath, target);
        var to = GetGlobalPathToFile(newRelativePath, target);
        if (File.Exists(to)) throw new IOException("Cannot move file to the occupied path.");
        return Quietly(() =>
        {
            var parent = Path.GetDirectoryName(to);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            File.Move(from, to);
            return true;
        });
    }

    /// <summary>Runs a file operation; denied access, missing files, sharing violations and a full disk end it quietly.</summary>
    private static T? Quietly<T>(Func<T?> op)
    {
        try { return op(); }
        catch (UnauthorizedAccessException) { return default; }
        catch (FileNotFoundException) { return default; }
        catch (DirectoryNotFoundException) { return default; }
        catch (IOException e) when (e.HResult is DiskFull1 or DiskFull2 or SharingViolation) { return default; }
    }
}
