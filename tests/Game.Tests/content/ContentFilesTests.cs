using System.Text.Json;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Game.Tests.content;

/// <summary>Every file under content/ loads: this project sees every component type (engine, SDK and game).</summary>
public class ContentFilesTests
{
    private static IEnumerable<string> FilesUnder(string folder)
    {
        var dir = Path.Combine(Paths.Content, folder);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal) : Array.Empty<string>();
    }

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    [Fact]
    public void EveryContentFileLoads()
    {
        using var host = new HeadlessHost();
        ContentLoader.Install();
        var failures = new List<string>();

        // every JSON file anywhere is well-formed
        foreach (var file in FilesUnder("").Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
        {
            try { using var _ = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { failures.Add($"{Relative(Paths.Content, file)}: {e.Message}"); }
        }

        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        EngineLog.Message += listen;
        try
        {
            ContentLoader.ApplyLayers(); // content.json's layer names
            if (errors.Count > 0) failures.Add($"content.json: {string.Join(" | ", errors)}");
            foreach (var name in ContentLoader.SceneNames())
            {
                errors.Clear();
                if (host.LoadScene(name) is null || errors.Count > 0) failures.Add($"scene '{name}': {string.Join(" | ", errors)}");
            }
            var templates = Path.Combine(Paths.Content, ContentLoader.TemplatesFolder);
            foreach (var file in FilesUnder(ContentLoader.TemplatesFolder).Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
            {
                errors.Clear();
                var path = Relative(templates, file)[..^".json".Length];
                if (Resources.Load<SceneObject>(path) is null || errors.Count > 0) failures.Add($"template '{path}': {string.Join(" | ", errors)}");
            }
            var resources = Path.Combine(Paths.Content, ContentLoader.ResourcesFolder);
            foreach (var file in FilesUnder(ContentLoader.ResourcesFolder))
            {
                errors.Clear();
                var path = Relative(resources, file);
                if (Resources.Load<TextAsset>(path) is null) failures.Add($"resource '{path}': {string.Join(" | ", errors)}");
                // recipes are made as what they are
                object? made = path.StartsWith("meshes/", StringComparison.Ordinal) ? Resources.Load<Platform.Render.Mesh>(path[..^5])
                    : path.StartsWith("materials/", StringComparison.Ordinal) ? Resources.Load<Platform.Render.Material>(path[..^5])
                    : "";
                if (made is null || errors.Count > 0) failures.Add($"resource '{path}': {string.Join(" | ", errors)}");
            }
            foreach (var name in Platform.Audio.AudioClips.Names())
            {
                errors.Clear();
                if (Resources.Load<Platform.Audio.AudioClip>("sounds/" + name) is null || errors.Count > 0)
                    failures.Add($"sound '{name}': {string.Join(" | ", errors)}");
            }
        }
        finally
        {
            EngineLog.Message -= listen;
        }
        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
        Assert.Contains("Boot", ContentLoader.SceneNames());
    }
}
