using System.Diagnostics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Restart;

/// <summary>"Main" reloaded by the restart button until its play menu shows again, 200 times, headless.</summary>
public sealed class RestartBenchmark : IBenchmark
{
    public string Name => "restart";

    private const int Restarts = 200;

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
        for (int i = 0; i < 10; i++) Restart(host); // warm up: caches, JIT

        var times = new double[Restarts];
        long memoryAfterFirst = 0;
        for (int i = 0; i < Restarts; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Restart(host);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i == 9) memoryAfterFirst = SettledMemory();
        }
        long memoryAtEnd = SettledMemory();
        Array.Sort(times);
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report("restart.p90", times[(int)(Restarts * 0.9)], "ms");
        report("restart.memory_growth", (memoryAtEnd - memoryAfterFirst) / 1024.0, "KiB over 190 restarts");
        report("restart", times[Restarts / 2], "ms");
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
