using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.SceneLoad;

/// <summary>A component with the usual mix of content fields.</summary>
public sealed class SceneLoadProbe : Component
{
    public float speed;
    public int index;
    public Vector3 offset;
    public Color tint;
    public string? label;
    public Transform? anchor;
}

/// <summary>
/// Loads and unloads a generated content scene of 2,000 objects (200 roots with 9 children each), every object with
/// a transform and a component of six fields, one of them a reference. Cold loads read and check the file again (it
/// changed); warm loads reuse the read scene (a restart reloading an unchanged scene). Both after a warm-up that lets
/// the JIT settle. The headline is the cold load and unload.
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    private const int Roots = 200, ChildrenPerRoot = 9, Warmup = 40, Runs = 40;

    public string Name => "scene-load";

    public void Run(Action<string, double, string> report)
    {
        var root = Path.Combine(Path.GetTempPath(), "varion-bench-content-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "content.json"), "{ \"layers\": { \"8\": \"Car\" } }");
        var json = Generate();
        File.WriteAllText(Path.Combine(root, "scenes", "Bench2000.json"), json);
        var previous = Paths.Content;
        try
        {
            Paths.Content = root;
            using var host = new HeadlessHost();
            ContentLoader.Install();
            var file = Path.Combine(root, "scenes", "Bench2000.json");
            // cold: the file changed since the last load, so it is read and checked again
            var (coldLoad, coldUnload) = Cycle(host, () => { File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(-Random.Shared.Next(1, 1_000_000))); });
            // warm: an unchanged scene (a restart reloading it) is not read again
            var (warmLoad, warmUnload) = Cycle(host, null);
            var cold = coldLoad.Zip(coldUnload, (a, b) => a + b).ToList();
            var warm = warmLoad.Zip(warmUnload, (a, b) => a + b).ToList();
            report("scene-load objects", Roots * (ChildrenPerRoot + 1), "objects");
            report("scene-load file size", json.Length / 1024.0, "KiB");
            report("scene-load unload median", Median(warmUnload), "ms");
            report("scene-load cold load median (file read and checked)", Median(coldLoad), "ms");
            report("scene-load warm load median (unchanged file)", Median(warmLoad), "ms");
            report("scene-load warm load+unload median", Median(warm), "ms");
            report("scene-load cold load+unload median", Median(cold), "ms");
        }
        finally
        {
            Paths.Content = previous;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static (List<double> load, List<double> unload) Cycle(HeadlessHost host, Action? beforeEach)
    {
        var load = new List<double>();
        var unload = new List<double>();
        for (int i = 0; i < Warmup + Runs; i++)
        {
            beforeEach?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            var scene = SceneManager.LoadImmediate("Bench2000", SceneLoadMode.Additive)
                ?? throw new InvalidOperationException("the benchmark scene did not load");
            long t1 = Stopwatch.GetTimestamp();
            if (i == 0 && Count(scene) != Roots * (ChildrenPerRoot + 1)) throw new InvalidOperationException($"the scene has {Count(scene)} objects");
            SceneManager.Unload(scene);
            host.RunFrame();
            long t2 = Stopwatch.GetTimestamp();
            if (i < Warmup) continue;
            load.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            unload.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }
        return (load, unload);
    }

    private static int Count(Scene scene)
    {
        int n = 0;
        void Walk(Transform t)
        {
            n++;
            foreach (var c in t.Children) Walk(c);
        }
        foreach (var r in scene.Roots) Walk(r.Transform);
        return n;
    }

    private static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Generate()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int r = 0; r < Roots; r++)
        {
            if (r > 0) sb.Append(",\n");
            sb.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"Root{r}\", \"layer\": \"Car\", \"transform\": {{ \"position\": [{r}, 0, 0], \"rotation\": [0, {r % 360}, 0] }},");
            sb.Append(Probe(r, null)).Append(", \"children\": [");
            for (int c = 0; c < ChildrenPerRoot; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"\n  {{ \"name\": \"Child{c}\", \"transform\": {{ \"position\": [0, {c}, 0], \"scale\": [1, 1, 1] }},");
                sb.Append(Probe(c, $"Root{r}")).Append(" }");
            }
            sb.Append("] }");
        }
        return sb.Append("\n] }\n").ToString();
    }

    private static string Probe(int i, string? anchor) => string.Create(CultureInfo.InvariantCulture,
        $" \"components\": [ {{ \"type\": \"SceneLoadProbe\", \"fields\": {{ \"speed\": {i * 0.5}, \"index\": {i}, \"offset\": [1, 2, 3], \"tint\": \"#80FF20\", \"label\": \"item {i}\"{(anchor is null ? "" : $", \"anchor\": {{ \"ref\": \"{anchor}\", \"component\": \"Transform\" }}")} }} }} ]");
}
