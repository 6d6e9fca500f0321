using Platform.Core;
using Platform.Storage;

namespace Platform.Audio;

/// <summary>
/// Finds sounds by name: <c>AudioClips.Load("coin")</c> synthesizes content/resources/sounds/coin.json, or decodes the
/// recorded coin.wav or coin.ogg beside the recipes when there is no recipe of that name (names may hold
/// sub-folders, "ui/click"). Clips are made once and shared until the world resets.
/// </summary>
public static class AudioClips
{
    /// <summary>The recipes' folder inside <see cref="Paths.Content"/>.</summary>
    public const string Folder = "resources/sounds";

    /// <summary>The kinds of sound file, in the order a name is looked for: a recipe, then recordings.</summary>
    public static readonly string[] Extensions = { ".json", ".wav", ".ogg" };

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
        var given = Extensions.FirstOrDefault(x => relative.EndsWith(x, StringComparison.OrdinalIgnoreCase));
        if (given is not null) relative = relative[..^given.Length];
        var root = Path.Combine(Paths.Content, Folder);
        string? path = null;
        foreach (var ext in given is null ? Extensions : new[] { given })
        {
            path = Paths.Inside(root, relative + ext);
            if (path is null)
            {
                EngineLog.Error($"AudioClips.Load: '{name}' does not name a sound inside {root}");
                return null;
            }
            if (File.Exists(path)) break;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(path!, out var cached)) return cached;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path!);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                EngineLog.Error($"AudioClips.Load: no sound '{name}' ({string.Join(", ", Extensions)} in {root})");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"AudioClips.Load: the sound '{name}' ({path}) cannot be read: {e.Message}");
                return null;
            }
            var clip = FromFile(relative, bytes, path!);
            Cache[path!] = clip;
            return clip;
        }
    }

    /// <summary>Synthesizes a clip from recipe text (never null: a bad recipe gives a short silent clip and a logged error).</summary>
    public static AudioClip FromRecipe(string name, string json) => AudioRecipe.Build(name ?? "", json ?? "", "recipe text");

    /// <summary>
    /// A clip from a sound file's bytes: a recorded WAV or OGG file (told by its first bytes) or a recipe. Never null:
    /// what cannot be read gives a short silent clip and a logged error.
    /// </summary>
    public static AudioClip FromFile(string name, byte[] bytes, string source = "file")
    {
        name ??= "";
        return RecordedSound.Kind(bytes) is not null
            ? RecordedSound.Decode(name, bytes)
            : AudioRecipe.Build(name, System.Text.Encoding.UTF8.GetString(bytes ?? Array.Empty<byte>()), source);
    }

    /// <summary>The names of every sound under content/resources/sounds (recipes and recordings), sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        var root = Path.Combine(Paths.Content, Folder);
        if (!Directory.Exists(root)) return Array.Empty<string>();
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Select(f => f[..^Path.GetExtension(f).Length])
            .Distinct(StringComparer.Ordinal)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }
}
