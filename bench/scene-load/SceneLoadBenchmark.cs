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
/// changed); warm loads reuse the read scene (a restart reloading an unchanged scene). Both in their steady state.
/// The headline is the cold load and unload.
/// </summary>
public sealed class SceneLoadBenchmark : IBenchmark
{
    private const int Roots = 200, ChildrenPerRoot = 9, Batch = 10;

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
            var cold = Cycle("scene-load cold", host, () => { File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(-Random.Shared.Next(1, 1_000_000))); });
            // warm: an unchanged scene (a restart reloading it) is not read again
            var warm = Cycle("scene-load warm", host, null);
            report("scene-load objects", Roots * (ChildrenPerRoot + 1), "objects");
            report("scene-load file size", json.Length / 1024.0, "KiB");
            report.ReportSpread("scene-load unload median", warm[1], "ms");
            report.ReportSpread("scene-load cold load median (file read and checked)", cold[0], "ms");
            report.ReportSpread("scene-load warm load median (unchanged file)", warm[0], "ms");
            report.ReportSpread("scene-load warm load+unload median", warm[2], "ms");
            report.ReportSpread("scene-load cold load+unload median", cold[2], "ms");
        }
        finally
        {
            Paths.Content = previous;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Loads and unloads the scene in batches: each sample's figures are the medians of its loads, unloads and
    /// both together.</summary>
    private static Spread[] Cycle(string name, HeadlessHost host, Action? beforeEach) => Harness.Measure(name, () =>
    {
        var load = new double[Batch];
        var unload = new double[Batch];
        for (int i = 0; i < Batch; i++)
        {
            beforeEach?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            var scene = SceneManager.LoadImmediate("Bench2000", SceneLoadMode.Additive)
                ?? throw new InvalidOperationException("the benchmark scene did not load");
            load[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (Count(scene) != Roots * (ChildrenPerRoot + 1)) throw new InvalidOperationException($"the scene has {Count(scene)} objects");
            long t1 = Stopwatch.GetTimestamp();
            SceneManager.Unload(scene);
            host.RunFrame();
            unload[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        return new[] { Spread.Of(load).Median, Spread.Of(unload).Median, Spread.Of(load.Zip(unload, (a, b) => a + b)).Median };
    });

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
