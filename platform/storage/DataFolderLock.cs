using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// One running instance per data folder, as desktop games have it: the instance holds a lock on the folder for as
/// long as it runs, and a second one started on the same folder is refused instead of overwriting the first's
/// progress. The lock is taken on the folder itself where the system allows it (so deleting a file cannot let a
/// second instance in, and a read-only folder can be locked too) and on a lock file in the folder. The system drops
/// the locks with the process, however it ends (a killed process leaves none behind).
/// </summary>
public static partial class DataFolderLock
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "instance.lock";

    private static readonly object Gate = new();
    private static FileStream? _held;
    private static int _folderHandle = -1;
    private static string? _heldFolder;

    /// <summary>
    /// Set while the folder this process holds could not take a lock file for writing: it is read-only, and the stored
    /// settings keep this run's changes in memory.
    /// </summary>
    public static bool FolderReadOnly { get; private set; }

    /// <summary>
    /// Takes the lock of a data folder for this process (again true when it already holds it, and true without a
    /// lock when the folder cannot hold one); false, with a message for the player, when another instance holds it.
    /// </summary>
    public static bool TryAcquire(string folder, out string? refusal)
    {
        refusal = null;
        folder = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (_heldFolder == folder) return true;
            var file = Path.Combine(folder, FileName);
            string held = $"another instance is running on the data folder '{folder}' (it holds '{file}'); close it first, or give this one its own folder";
            int folderHandle = LockFolder(folder, out bool folderHeld);
            if (folderHeld)
            {
                refusal = held;
                return false;
            }
            FileStream? lockFile = null;
            bool readOnly = false;
            try
            {
                // no sharing: the system keeps a second open of the file, in any process, out while this one lives
                lockFile = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && File.Exists(file))
            {
                // a file that cannot be opened for writing is locked for reading: that only another instance refuses
                try
                {
                    lockFile = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None);
                    readOnly = true;
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    if (again is IOException && again is not FileNotFoundException and not DirectoryNotFoundException)
                    {
                        CloseFolder(folderHandle);
                        refusal = held;
                        return false;
                    }
                    readOnly = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a folder that cannot take the lock file takes no progress either: there is nothing to overwrite
                readOnly = Directory.Exists(folder);
            }
            Release();
            _held = lockFile;
            _folderHandle = folderHandle;
            _heldFolder = folder;
            FolderReadOnly = readOnly;
            return true;
        }
    }

    /// <summary>Lets the lock go (the process ending does so too).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            _held?.Dispose();
            _held = null;
            CloseFolder(_folderHandle);
            _folderHandle = -1;
            _heldFolder = null;
            FolderReadOnly = false;
        }
    }

    // ---- the folder's own lock (Linux: an exclusive flock on the folder, which needs no write access) ----

    private const int ReadOnlyCloseOnExec = 0x80000, LockExclusive = 2, LockNoWait = 4, WouldBlock = 11;

    /// <summary>Locks the folder itself; -1 where that cannot be done; <paramref name="held"/> when another process holds it.</summary>
    private static int LockFolder(string folder, out bool held)
    {
        held = false;
        if (!OperatingSystem.IsLinux()) return -1;
        int fd = Open(folder, ReadOnlyCloseOnExec);
        if (fd < 0) return -1;
        if (Flock(fd, LockExclusive | LockNoWait) == 0) return fd;
        held = Marshal.GetLastPInvokeError() == WouldBlock;
        Close(fd);
        return -1;
    }

    private static void CloseFolder(int fd)
    {
        if (fd >= 0) Close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
