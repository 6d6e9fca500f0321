using System.Diagnostics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Restart;

/// <summary>"Main" reloaded by the restart button until its play menu shows again, headless: the time of a restart
/// and the memory kept over 190 of them.</summary>
public sealed class RestartBenchmark : IBenchmark
{
    public string Name => "restart";

    /// <summary>Timed samples of <see cref="RestartsPerRun"/> restarts each: 190 restarts in all.</summary>
    private const int Runs = 5, RestartsPerRun = 38;

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-restart-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        Paths.SetPersistentData(dir);
        ContentLoader.Install();
        if (host.LoadScene("Main") is null || !host.RunUntil(() => GameManager.Instance is { IsInited: true }, 5f))
        {
            Console.Error.WriteLine("restart: the main scene did not start");
            return;
        }
        // the memory at the start and end of each sample; the growth is read over the timed ones
        var memory = new List<(long start, long end)>();
        var options = new HarnessOptions { Runs = Runs };
        var figures = Harness.Measure(Name, () =>
        {
            long before = SettledMemory();
            var times = new double[RestartsPerRun];
            for (int i = 0; i < times.Length; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Restart(host);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            memory.Add((before, SettledMemory()));
            Array.Sort(times);
            return new[] { times[(int)(times.Length * 0.9)], Spread.Of(times).Median };
        }, options);
        long growth = memory[^1].end - memory[^Runs].start;
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report.ReportSpread("restart.p90", figures[0], "ms");
        report("restart.memory_growth", growth / 1024.0, $"KiB over {Runs * RestartsPerRun} restarts");
        report.ReportSpread("restart", figures[1], "ms");
    }

    private static void Restart(HeadlessHost host)
    {
        GameManager.Instance!.RestartLevel();
        host.RunFrame(); // the reload takes effect at the end of this frame
        while (GameManager.Instance is not { IsInited: true }) host.RunFrame();
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
