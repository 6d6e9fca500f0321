using Platform.Storage;

namespace Fixtures;

/// <summary>
/// Points the user's data and cache folders of this process, and of the programs it starts, at a fresh temporary
/// folder of its own, removed when the process ends: a test host, a benchmark or a check never reads or writes a
/// player's progress, and runs beside a game that is open on the player's folder.
/// </summary>
public static class ScratchUserFolders
{
    private static readonly object Gate = new();

    /// <summary>The fresh folder, once <see cref="Use"/> has made it.</summary>
    public static string? Root { get; private set; }

    /// <summary>Makes the fresh folders and points XDG_DATA_HOME and XDG_CACHE_HOME at them; once per process.</summary>
    public static string Use(string purpose)
    {
        lock (Gate)
        {
            if (Root is not null) return Root;
            var root = Path.Combine(Path.GetTempPath(), $"{purpose}-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(Path.Combine(root, "data"));
            Directory.CreateDirectory(Path.Combine(root, "cache"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "cache"));
            // a default folder worked out before now is worked out again inside the fresh one
            Paths.UseDataFolder();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            return Root = root;
        }
    }
}
