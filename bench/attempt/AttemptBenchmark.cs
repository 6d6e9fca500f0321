using System.Diagnostics;
using Platform.Hosting;

namespace Bench.Attempt;

/// <summary>
/// Whole scripted attempts of the default level, headless, as a player past the first attempts plays them: the
/// upgrade tutorial's engine and tires bought when it asks, the finger held down the run-up and through the flight's
/// boost, let go, until the run has ended; each sample is one attempt and the restart after it. Reported as simulated
/// seconds per real second.
/// </summary>
public sealed class AttemptBenchmark : IBenchmark
{
    public string Name => "attempt";

    private static readonly int[] UpgradesByLevel = { 0, 4, 8, 8, 12, 16, 16, 14 };

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-attempt-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        if (!AttemptRuns.LoadMain(host, Name, dir)) return;
        // VARION_BENCH_LEVEL=N plays level N (from 1) instead, with the upgrades its finish asks for
        if (int.TryParse(Environment.GetEnvironmentVariable("VARION_BENCH_LEVEL"), out int chosen) && chosen >= 1 && chosen <= UpgradesByLevel.Length)
        {
            AttemptRuns.Select(host, chosen - 1, UpgradesByLevel[chosen - 1]);
            report("attempt.level", chosen, "(VARION_BENCH_LEVEL)");
        }
        double longest = 0, shortest = double.MaxValue;
        int attempts = 0;
        double frameMedian = 0, frameMax = 0;
        var spreads = Harness.Measure(Name, () =>
        {
            AttemptRuns.Ready(host);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            int frames = AttemptRuns.Play(host);
            double real = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames;
            (frameMedian, frameMax) = AttemptRuns.FrameBytesSpread();
            double simulated = frames * host.FrameTime;
            longest = Math.Max(longest, simulated);
            shortest = Math.Min(shortest, simulated);
            attempts++;
            long restart = Stopwatch.GetTimestamp();
            AttemptRuns.Restart(host);
            double restartMs = Stopwatch.GetElapsedTime(restart).TotalMilliseconds;
            return new[] { simulated, perFrame, restartMs, simulated / real };
        }, new HarnessOptions { MinWarmup = TimeSpan.FromSeconds(5) });
        AttemptRuns.Clean(dir);

        report("attempt.played", attempts, "attempts, each started and ended by its run");
        report("attempt.simulated_seconds shortest", shortest, "s");
        report("attempt.simulated_seconds longest", longest, "s");
        report.ReportSpread("attempt.simulated_seconds", spreads[0], "s");
        report("attempt.allocated_median", frameMedian, "bytes in the median frame of the last attempt");
        report("attempt.allocated_max", frameMax, "bytes in the fullest frame of the last attempt");
        report.ReportSpread("attempt.allocated", spreads[1], "bytes/frame (mean over the attempt)");
        report.ReportSpread("attempt.restart", spreads[2], "ms");
        report.ReportSpread("attempt", spreads[3], "simulated s per real s");
    }
}
