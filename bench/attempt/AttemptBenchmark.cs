using System.Diagnostics;
using Game.Flow;
using Platform.Hosting;

namespace Bench.Attempt;

/// <summary>
/// One whole scripted attempt of the default level, headless: the finger held down the run-up and through the
/// flight's boost, let go, until the run has ended. Reported as simulated seconds per real second.
/// </summary>
public sealed class AttemptBenchmark : IBenchmark
{
    public string Name => "attempt";

    private const int Attempts = 5;
    /// <summary>
    /// Untimed attempts first, for at least this long: the runtime compiles a method fully only after delays counted
    /// in real time, which a headless attempt (a game's 20 seconds in a fraction of one) outruns; after one attempt
    /// most of the frame still runs half-compiled, unlike a game that has been played for a minute.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(5);
    private const int WarmUpAttempts = 3;

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-attempt-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        if (!AttemptRuns.LoadMain(host, Name, dir)) return;
        long warm = Stopwatch.GetTimestamp();
        for (int i = 0; i < WarmUpAttempts || Stopwatch.GetElapsedTime(warm) < WarmUp; i++)
        {
            AttemptRuns.Play(host);
            AttemptRuns.Restart(host);
        }

        double simulated = 0, real = 0, longest = 0;
        int ended = 0;
        for (int i = 0; i < Attempts; i++)
        {
            AttemptRuns.Ready(host);
            long start = Stopwatch.GetTimestamp();
            int frames = AttemptRuns.Play(host);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            simulated += frames * host.FrameTime;
            real += seconds;
            longest = Math.Max(longest, frames * host.FrameTime);
            if (!GameManager.inGameplay) ended++;
            AttemptRuns.Restart(host);
        }
        AttemptRuns.Clean(dir);

        report("attempt.simulated_seconds", longest, "s (longest attempt)");
        report("attempt.ended", ended, $"of {Attempts} attempts");
        report("attempt", simulated / real, "simulated s per real s");
    }
}
