using System.Diagnostics;
using System.Runtime.CompilerServices;
using Game.Flow;
using Game.Meta;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Restart;

/// <summary>
/// Whole won attempts, headless: started once the level and the vehicle have loaded, won, ended on the result page,
/// which reveals its reward; then its collect button pays the wallet and reloads "Main". Timed: from the press on
/// collect until the play menu shows again; and the memory kept over 190 such cycles.
/// </summary>
public sealed class RestartBenchmark : IBenchmark
{
    public string Name => "restart";

    /// <summary>Timed samples of <see cref="RestartsPerRun"/> cycles each: 190 cycles in all.</summary>
    private const int Runs = 5, RestartsPerRun = 38;

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-restart-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        Paths.SetPersistentData(dir);
        // a player past the first launch's logo and the first attempts' tutorials, whose runs the cycle plays
        StoredSettings.SetInt(StartLogoController.ENABLED_KEY, 0);
        StoredSettings.SetInt("attemptsCounter", 3);
        StoredSettings.SetInt("attemptsEndCounter", 3);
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
            var cpu = new double[RestartsPerRun];
            for (int i = 0; i < times.Length; i++) (times[i], cpu[i]) = TimedCycle(host);
            memory.Add((before, SettledMemory()));
            Array.Sort(times);
            return new[] { Spread.Of(cpu).Median, times[(int)(times.Length * 0.9)], Spread.Of(times).Median };
        }, options);
        long growth = memory[^1].end - memory[^Runs].start;
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report.ReportSpread("restart.main_thread_cpu", figures[0], "ms");
        report.ReportSpread("restart.p90", figures[1], "ms");
        report("restart.memory_growth", growth / 1024.0, $"KiB over {Runs * RestartsPerRun} won attempts");
        report.ReportSpread("restart", figures[2], "ms");
    }

    /// <summary>One won attempt to its result page, then the timed press on collect: milliseconds of wall clock and of
    /// the main thread's processor time (which a busy machine's waits leave out). A method of its own, so that no local
    /// of the sample still holds the last page, and with it the unloaded scene, when the memory is read.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (double wall, double cpu) TimedCycle(HeadlessHost host)
    {
        var page = WonAttemptOnTheResultPage(host);
        double cpu = ThreadCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        Collect(host, page);
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (wall, ThreadCpu.Milliseconds() - cpu);
    }

    /// <summary>An attempt started as the play button starts it, won with a run's stunt points, until the page's collect button is in.</summary>
    private static ResultScreenManager WonAttemptOnTheResultPage(HeadlessHost host)
    {
        var gm = GameManager.Instance!;
        while (!(LevelSelectController.Instance is { IsLevelLoaded: true } && NewCarCounterManager.Instance is { IsCarLoaded: true }))
        {
            Thread.Sleep(1); // the vehicle loads on a worker thread
            host.RunFrame();
        }
        gm.StartGameplay();
        var page = ResultScreenManager.Instance!;
        page.AddTotalReward(100);
        GameManager.win = true;
        gm.EndGameplay();
        GameManager.win = false;
        while (page.getButtonAnim is not { show: true, IsAnimating: false }) host.RunFrame();
        return page;
    }

    /// <summary>Presses collect, then runs frames until the reloaded main scene has shown its play menu.</summary>
    private static void Collect(HeadlessHost host, ResultScreenManager page)
    {
        page.ButtonGet();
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
