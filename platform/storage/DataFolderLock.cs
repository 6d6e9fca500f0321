namespace Platform.Storage;

/// <summary>
/// One running instance per data folder, as desktop games have it: the instance holds a lock file in the folder for
/// as long as it runs, and a second one started on the same folder is refused instead of overwriting the first's
/// progress. The system drops the lock with the process, however it ends (a killed process leaves none behind).
/// </summary>
public static class DataFolderLock
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "instance.lock";

    private static readonly object Gate = new();
    private static FileStream? _held;
    private static string? _heldFolder;

    /// <summary>
    /// Takes the lock of a data folder for this process (again true when it already holds it, and true without a
    /// lock when the folder cannot hold the file); false, with a message for the player, when another instance holds it.
    /// </summary>
    public static bool TryAcquire(string folder, out string? refusal)
    {
        refusal = null;
        folder = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (_held is not null && _heldFolder == folder) return true;
            var file = Path.Combine(folder, FileName);
            FileStream lockFile;
            try
            {
                // no sharing: the system keeps a second open of the file, in any process, out while this one lives
                lockFile = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(file))
            {
                refusal = $"another instance is running on the data folder '{folder}' (it holds '{file}'); close it first, or give this one its own folder";
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a folder that cannot take the lock file takes no progress either: there is nothing to overwrite
                return true;
            }
            Release();
            _held = lockFile;
            _heldFolder = folder;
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
            _heldFolder = null;
        }
    }
}
