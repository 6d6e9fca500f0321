using System.Text.Json;
using Platform.Core;
using Platform.Storage;

namespace Platform.Content;

/// <summary>
/// The content loader: scenes from content/scenes/**.json (a scene's name is its file name without the extension;
/// when two files share a name, the path below scenes/ without the extension, "levels/Level1", tells them apart),
/// templates from content/templates/, other resources from content/resources/, and the layer names of
/// content/content.json. <see cref="Install"/> once at start-up; it stays installed across world resets and
/// applies the layer names again after each.
/// </summary>
public static class ContentLoader
{
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";
    public const string ResourcesFolder = "resources";

    private static readonly object Gate = new();
    private static bool _installed;

    public static bool IsInstalled => _installed;

    /// <summary>The content folder in use.</summary>
    public static string Root => Paths.Content;

    /// <summary>Registers the content scenes with <see cref="SceneManager"/> and applies the layer names. Safe to call again.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (!_installed)
            {
                SceneManager.AddSource(ContentSceneSource.Instance);
                // the physics settings reset with the world first, so the content's collision pairs are applied after
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Physics3D.Physics).TypeHandle);
                Runtime.WorldReset += ApplyLayers;
                // pictures are PNG files under resources/: fields of sprite type take "ui/button"
                Resources.RegisterLoader<UI.Sprite>(
                    (_, path) => UI.Sprite.Load(ResourcesFolder + "/" + path) ?? throw new InvalidOperationException("not a PNG picture"), ".png");
                // sounds are recipes under resources/sounds, with recorded WAV and OGG files beside them: fields of clip
                // type take "sounds/coin" (coin.json, else coin.wav, else coin.ogg)
                Resources.RegisterLoader<Audio.AudioClip>((bytes, name) => Audio.AudioClips.FromFile(name, bytes), Audio.AudioClips.Extensions);
                // textures are PNG files: "textures/checker"
                Resources.RegisterLoader<Render.Texture2D>(
                    (bytes, name) => Render.Texture2D.FromPng(bytes, name) ?? throw new InvalidOperationException("not a PNG picture"), ".png");
                // meshes: a built-in shape by name ("Box"), a recipe file ("meshes/rock") or a recipe in place
                Resources.RegisterLoader<Render.Mesh>((_, name) => Render.MeshRecipes.Load(name), ".json");
                Resources.RegisterBuiltins<Render.Mesh>(name => Render.BuiltinMeshes.TryGet(name, out var m) ? m : null);
                Resources.RegisterInline<Render.Mesh, Render.MeshRecipe>(Render.MeshRecipes.Build, shared: true);
                // materials: a file ("materials/road") or the same fields in place; each renderer gets its own in-place one
                Resources.RegisterLoader<Render.Material>((bytes, name) =>
                    Resources.MakeFromRecipeFile<Render.Material, Render.MaterialRecipe>($"{ResourcesFolder}/{name}.json", bytes, name, (r, n) => r.Create(n)), ".json");
                Resources.RegisterInline<Render.Material, Render.MaterialRecipe>((r, n) => r.Create(n), shared: false);
                _installed = true;
            }
        }
        ApplyLayers();
    }

    /// <summary>
    /// Sets the layer names of content/content.json ("layers": {"8": "Car", ...}), then the layer pairs that do not
    /// collide ("layerCollisions": {"ignore": [["Ragdoll0", "Ragdoll0"]]}, by name or number); a broken file or value is
    /// logged and skipped.
    /// </summary>
    public static void ApplyLayers()
    {
        var file = Path.Combine(Root, "content.json");
        if (!File.Exists(file)) return;
        try
        {
            using var doc = DocumentReader.Parse("content.json", File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            if (doc.RootElement.TryGetProperty("layers", out var layers)) ApplyLayerNames(layers);
            if (doc.RootElement.TryGetProperty("layerCollisions", out var collisions))
                Physics3D.Physics.LoadLayerCollisionMatrix(collisions.GetRawText(), "content.json \"layerCollisions\"");
            ApplyLayerCollisions2D(doc.RootElement);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"content.json: layers not applied: {e.Message}");
        }
    }

    /// <summary>
    /// The 2D collision matrix of content.json: "layerCollisions2D": {"ignore": [["Debris", "Car"], ...]} names the
    /// layer pairs (by name or number) that never collide in 2D physics. A pair that names an unknown layer is logged
    /// and skipped.
    /// </summary>
    private static void ApplyLayerCollisions2D(JsonElement root)
    {
        var pairs = new List<(int, int)>();
        if (root.TryGetProperty("layerCollisions2D", out var section))
        {
            if (section.ValueKind != JsonValueKind.Object || !section.TryGetProperty("ignore", out var list) || list.ValueKind != JsonValueKind.Array)
                EngineLog.Error("content.json: \"layerCollisions2D\" must be an object with an \"ignore\" list of layer pairs");
            else
                foreach (var pair in list.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    {
                        EngineLog.Error($"content.json: \"layerCollisions2D\" entry {pair.GetRawText()} is not a pair of layers; skipped");
                        continue;
                    }
                    int a = LayerOf(pair[0]), b = LayerOf(pair[1]);
                    if (a < 0 || b < 0) EngineLog.Error($"content.json: \"layerCollisions2D\" entry {pair.GetRawText()} names an unknown layer; skipped");
                    else pairs.Add((a, b));
                }
        }
        Physics2D.Physics2D.SetBaseIgnoredLayerCollisions(pairs);
    }

    private static int LayerOf(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) ? (n is >= 0 and < Layers.Count ? n : -1)
        : e.ValueKind == JsonValueKind.String ? Layers.NameToLayer(e.GetString()!) : -1;

    private static void ApplyLayerNames(JsonElement layers)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error("content.json: \"layers\" must be an object of layer numbers to names");
            return;
        }
        foreach (var p in layers.EnumerateObject())
        {
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n is < 0 or >= Layers.Count)
                EngineLog.Error($"content.json: layer '{p.Name}' is not a number from 0 to 31; skipped");
            else if (p.Value.ValueKind != JsonValueKind.String)
                EngineLog.Error($"content.json: the name of layer {n} must be a string; skipped");
            else Layers.SetName(n, p.Value.GetString()!);
        }
    }

    /// <summary>The names under which content scenes can be loaded (file names, and folder paths for files whose
    /// names are shared).</summary>
    public static IReadOnlyList<string> SceneNames() => ContentSceneSource.Instance.Names();

    /// <summary>The scene files ("scenes/levels/Level1.json") whose read documents are kept for their next load, least
    /// recently used first: only the last few loaded are kept.</summary>
    public static IReadOnlyList<string> KeptSceneDocuments() => ContentSceneSource.Instance.Kept();

    /// <summary>How many times a scene file has been read (not found read already) since start.</summary>
    public static int SceneFilesRead => ContentSceneSource.Instance.Reads;

    /// <summary>Why a content scene's file cannot load at all (cut short, emptied, not JSON), naming the file; null when it
    /// looks whole or is not a content file. A quick look at the JSON alone, cached until the file changes.</summary>
    public static string? SceneFileProblem(string name) => ContentSceneSource.Instance.Problem(name);

    /// <summary>Reads and checks a scene without building it; throws <see cref="ContentException"/> when it is broken.</summary>
    public static void CheckScene(string name) => ContentSceneSource.Instance.Prepare(name);

    /// <summary>Layer names are resolved when a document is read; a read document is reused only under the same names.</summary>
    internal static string LayerKey()
    {
        var names = new string[Layers.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Layers.LayerToName(i);
        return string.Join('\n', names);
    }

    // ---- paths ----

    /// <summary>A file below a content folder for a resource path ("Cars/Foo" with ".json"); null when the path would leave it.</summary>
    internal static string? ResolveFile(string folder, string path, string extension)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Replace('\\', '/');
        if (path.Contains('\0')) return null;
        return Paths.Inside(Path.Combine(Root, folder), path + extension);
    }

    /// <summary>A file's name relative to the content folder, for messages.</summary>
    internal static string Display(string fullPath)
    {
        var rel = Path.GetRelativePath(Root, fullPath);
        return rel.Replace('\\', '/');
    }
}
