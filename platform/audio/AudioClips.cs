using Platform.Core;
using Platform.Storage;

namespace Platform.Audio;

/// <summary>
/// Finds sounds by name: <c>AudioClips.Load("coin")</c> synthesizes content/resources/sounds/coin.json (names may hold
/// sub-folders, "ui/click"). Clips are made once and shared until the world resets.
/// </summary>
public static class AudioClips
{
    /// <summary>The recipes' folder inside <see cref="Paths.Content"/>.</summary>
    public const string Folder = "resources/sounds";

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static AudioClips()
    {
        Runtime.WorldReset += () => { lock (Gate) Cache.Clear(); };
    }

    /// <summary>
    /// The clip of a recipe, or null (with a logged error) when there is no such recipe. A recipe that cannot be
    /// read gives a short silent clip and a logged error.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            EngineLog.Error("AudioClips.Load: the sound name is empty");
            return null;
        }
        var relative = name.Replace('\\', '/');
        if (relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) relative = relative[..^5];
        var root = Path.Combine(Paths.Content, Folder);
        var path = Paths.Inside(root, relative + ".json");
        if (path is null)
        {
            EngineLog.Error($"AudioClips.Load: '{name}' does not name a sound inside {root}");
            return null;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(path, out var cached)) return cached;
            string json;
            try
            {
                json = File.ReadAllText(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                EngineLog.Error($"AudioClips.Load: no sound recipe '{name}' ({path})");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"AudioClips.Load: the sound recipe '{name}' ({path}) cannot be read: {e.Message}");
                return null;
            }
            var clip = AudioRecipe.Build(relative, json, path);
            Cache[path] = clip;
            return clip;
        }
    }

    /// <summary>Synthesizes a clip from recipe text (never null: a bad recipe gives a short silent clip and a logged error).</summary>
    public static AudioClip FromRecipe(string name, string json) => AudioRecipe.Build(name ?? "", json ?? "", "recipe text");

    /// <summary>The names of every recipe under content/resources/sounds, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        var root = Path.Combine(Paths.Content, Folder);
        if (!Directory.Exists(root)) return Array.Empty<string>();
        return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^5])
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }
}
