using System.Diagnostics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.LevelLoad;

/// <summary>
/// Additive load of the largest level scene of the default title's catalogue (the most objects), headless, beside a
/// loaded catalogue, as a level switch does it. The first load reads and checks the file; the later ones reuse the
/// read scene (a restart reloading the same level). Each load is followed by its unload. Headline: the median
/// additive load after the warm-up; the goal is under 50 ms.
/// </summary>
public sealed class LevelLoadBenchmark : IBenchmark
{
    /// <summary>Loads in one timed sample; a sample's figures are the medians of its loads and unloads.</summary>
    private const int Batch = 10;

    public string Name => "level-load";

    public void Run(Action<string, double, string> report)
    {
        var data = Path.Combine(Path.GetTempPath(), "varion-bench-levels-" + Environment.ProcessId);
        try
        {
            using var host = new HeadlessHost();
            Paths.SetPersistentData(data);
            ContentLoader.Install();
            var catalogue = Resources.Load<SceneObject>("Flow/LevelCatalogue")?.GetComponent<LevelSelectController>()
                ?? throw new InvalidOperationException("the level catalogue template did not load");
            string? largest = null;
            int most = -1;
            double cold = 0;
            foreach (var level in catalogue.levelParameters.Select(l => l.sceneName).Append(catalogue.liveOpsSceneParameters.sceneName))
            {
                long t0 = Stopwatch.GetTimestamp();
                var scene = SceneManager.LoadImmediate(level, SceneLoadMode.Additive) ?? throw new InvalidOperationException($"level scene '{level}' did not load");
                double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                int count = scene.GetRootObjects().Sum(Count);
                if (count > most) (most, largest, cold) = (count, level, first);
                SceneManager.Unload(scene);
                host.RunFrame();
            }
            // VARION_BENCH_SCENE=NAME times that level scene instead of the largest
            if (Environment.GetEnvironmentVariable("VARION_BENCH_SCENE") is { Length: > 0 } chosen) largest = chosen;
            var figures = Harness.Measure(Name, () =>
            {
                var loads = new double[Batch];
                var unloads = new double[Batch];
                for (int i = 0; i < Batch; i++) loads[i] = Measure(host, largest!, out unloads[i]);
                return new[] { Spread.Of(unloads).Median, Spread.Of(loads).Median };
            });
            report("level-load scene", most, "objects in the largest; timed: " + largest);
            report("level-load first load (file read and checked, before the JIT settled)", cold, "ms");
            report.ReportSpread("level-load unload median", figures[0], "ms");
            report.ReportSpread("level-load additive load median", figures[1], "ms");
        }
        finally
        {
            StoredSettings.Close();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int Count(SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.SceneObject));

    private static double Measure(HeadlessHost host, string scene, out double unload)
    {
        long t0 = Stopwatch.GetTimestamp();
        var loaded = SceneManager.LoadImmediate(scene, SceneLoadMode.Additive) ?? throw new InvalidOperationException($"'{scene}' did not load");
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        SceneManager.Unload(loaded);
        host.RunFrame();
        unload = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        return load;
    }
}
