using System.Text;

namespace Platform.Storage;

/// <summary>
/// The one way the game reads a file from the data folder, whose files anyone with the player's rights can replace:
/// only a regular file inside the folder is read (a link only when it leads to a file inside the folder too), a pipe or
/// a device in its place reads as empty and is never opened (opening a pipe waits for a writer, a device never ends),
/// and a file past a size cap is refused unread.
/// </summary>
public static class DataFolderFiles
{
    /// <summary>The size cap unless a reader names its own: far beyond any settings or patch file.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    /// <summary>
    /// The bytes of a file inside <paramref name="folder"/> (the data folder unless named). Null when it is missing
    /// (<paramref name="problem"/> null) or refused (<paramref name="problem"/> says why, for the caller's message).
    /// </summary>
    public static byte[]? ReadBytes(string path, out string? problem, long maxBytes = DefaultMaxBytes, string? folder = null)
    {
        problem = null;
        try
        {
            var root = Path.GetFullPath(folder ?? Paths.PersistentData);
            var file = Resolve(root, Path.GetFullPath(path), out problem);
            if (file is null) return null;
            if (!file.Exists)
            {
                if (Directory.Exists(file.FullName)) problem = "a folder is in its place";
                return null;
            }
            long length = file.Length;
            if (length > maxBytes)
            {
                problem = $"it holds {length} bytes, more than the {maxBytes} such a file may have";
                return null;
            }
            // a pipe or a device has no length: nothing is read from it
            if (length == 0) return Array.Empty<byte>();
            using var f = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            var bytes = new byte[length];
            int read = 0;
            for (int n; read < bytes.Length && (n = f.Read(bytes, read, bytes.Length - read)) > 0;) read += n;
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null; // missing, or a folder on the way is missing (or is a file): nothing to read
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A file inside <paramref name="folder"/> opened for reading after the same checks as <see cref="ReadBytes"/>, for
    /// files too large to read whole (cached downloads); a pipe or device in its place is refused unopened.
    /// </summary>
    public static FileStream? OpenRead(string path, out string? problem, long maxBytes, string? folder = null)
    {
        problem = null;
        try
        {
            var root = Path.GetFullPath(folder ?? Paths.PersistentData);
            var file = Resolve(root, Path.GetFullPath(path), out problem);
            if (file is null || !file.Exists) return null;
            if (file.Length > maxBytes)
            {
                problem = $"it holds {file.Length} bytes, more than the {maxBytes} such a file may have";
                return null;
            }
            if (file.Length == 0)
            {
                problem = "it is empty, or a pipe or a device";
                return null;
            }
            return new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The text of such a file, read as UTF-8 (a byte-order mark dropped); null as <see cref="ReadBytes"/>.</summary>
    public static string? ReadText(string path, out string? problem, long maxBytes = DefaultMaxBytes, string? folder = null)
    {
        var bytes = ReadBytes(path, out problem, maxBytes, folder);
        if (bytes is null) return null;
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The file a path inside the folder leads to, each link on the way followed only while it stays inside.</summary>
    private static FileInfo? Resolve(string root, string full, out string? problem)
    {
        problem = null;
        if (!IsInside(full, root))
        {
            problem = "it is outside the data folder";
            return null;
        }
        // the folder itself may be reached through a link: what lies inside its target is inside too
        var rootReal = new DirectoryInfo(root).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? root;
        var parts = Path.GetRelativePath(root, full).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            FileSystemInfo step = i == parts.Length - 1 ? new FileInfo(current) : new DirectoryInfo(current);
            if (step.LinkTarget is null) continue;
            var target = step.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !(IsInside(target.FullName, root) || IsInside(target.FullName, rootReal)))
            {
                problem = "it is not a regular file of the data folder but a link that leads out of it";
                return null;
            }
            current = target.FullName;
        }
        return new FileInfo(current);
    }

    private static bool IsInside(string full, string root)
    {
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }
}
