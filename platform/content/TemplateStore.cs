using System.Collections.Concurrent;

namespace Platform.Content;

/// <summary>Read and checked template documents (content/templates/PATH.json), shared by every thread and
/// re-read when the file changes.</summary>
internal static class TemplateStore
{
    private static readonly ConcurrentDictionary<string, (FileStamp stamp, string layers, DocScope doc)> Cache = new(StringComparer.Ordinal);

    /// <summary>The file of a template path, or null when the path leaves the templates folder.</summary>
    public static string? FileOf(string path) =>
        ContentLoader.ResolveFile(ContentLoader.TemplatesFolder, path, ".json");

    public static DocScope Get(string path, IReadOnlyList<string> chain)
    {
        var file = FileOf(path) ?? throw new ContentException("templates/" + path, null, null, "the path leaves the templates folder");
        string display = ContentLoader.Display(file);
        if (!File.Exists(file)) throw new ContentException(display, null, null, $"there is no template '{path}'");
        if (chain.Contains(file)) throw new ContentException(display, null, null, $"template '{path}' contains an instance of itself");
        var stamp = FileStamp.Of(file);
        var layers = ContentLoader.LayerKey();
        if (Cache.TryGetValue(file, out var hit) && hit.stamp == stamp && hit.layers == layers && hit.doc.IsCurrent()) return hit.doc;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException e) { throw new ContentException(display, null, null, $"cannot be read: {e.Message}", e); }
        var next = new List<string>(chain) { file };
        var doc = DocumentReader.ReadTemplate(display, bytes, Path.GetFileNameWithoutExtension(file), next);
        doc.Files[file] = stamp;
        Cache[file] = (stamp, layers, doc);
        return doc;
    }

    /// <summary>Why a template cannot be used as an asset, or null when it can (one being read may name itself).</summary>
    public static string? Check(string path, IReadOnlyList<string> chain)
    {
        var file = FileOf(path);
        if (file is null) return $"template path '{path}' leaves the templates folder";
        if (!File.Exists(file)) return $"there is no template '{path}' ({ContentLoader.Display(file)})";
        if (chain.Contains(file)) return null;
        try
        {
            Get(path, chain);
            return null;
        }
        catch (ContentException e)
        {
            return $"template '{path}' is broken: {e.Message}";
        }
    }

    public static void Clear() => Cache.Clear();
}
