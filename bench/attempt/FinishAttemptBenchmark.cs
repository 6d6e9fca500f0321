using System.Diagnostics;
using Game.Flow;
using Game.Level;
using Platform.Core;
using Platform.Hosting;

namespace Bench.Attempt;

/// <summary>
/// Whole scripted attempts, headless, on the default title's level with the largest shatter target, with the
/// upgrades that level's finish asks for, through the harness. Reported as simulated seconds (the frames' real time
/// at 60 a second, as the game would run them) per real second, for the whole attempt (the headline) and on its own
/// for the impact: the 2 s of game time after the car's first hit on the target, the shards flying, slow motion on.
/// </summary>
public sealed class FinishAttemptBenchmark : IBenchmark
{
    public string Name => "attempt-finish";

    /// <summary>The engine and tires levels bought by each level of the default title, as its finish asks.</summary>
    private static readonly int[] UpgradesByLevel = { 0, 4, 8, 8, 12, 16, 16, 14 };

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-finish-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        if (!AttemptRuns.LoadMain(host, Name, dir)) return;
        AttemptRuns.Ready(host);
        int level = LargestShatterTarget(host, out int shards);
        if (level < 0)
        {
            Console.Error.WriteLine("attempt-finish: no level has a shatter target");
            return;
        }

        int hits = 0, samples = 0;
        var spreads = Harness.Measure(Name, () =>
        {
            AttemptRuns.Ready(host);
            long start = Stopwatch.GetTimestamp();
            int frames = AttemptRuns.Play(host, true, out int impactFrames, out double impactReal);
            double real = Stopwatch.GetElapsedTime(start).TotalSeconds;
            samples++;
            if (impactFrames > 0) hits++;
            AttemptRuns.Restart(host);
            return new[] { impactReal > 0 ? impactFrames * host.FrameTime / impactReal : 0, frames * host.FrameTime / real };
        });
        AttemptRuns.Clean(dir);

        report("attempt-finish.level", level + 1, $"(its target has {shards} shards)");
        report("attempt-finish.hits", hits, $"of {samples} attempts");
        report.ReportSpread("attempt-finish.impact", spreads[0], $"simulated s per real s ({AttemptRuns.ImpactSeconds} s of game time after the hit)");
        report.ReportSpread("attempt-finish", spreads[1], "simulated s per real s");
    }

    /// <summary>Loads every level in turn and keeps the one whose finish target has the most shards.</summary>
    private static int LargestShatterTarget(HeadlessHost host, out int shards)
    {
        int best = -1;
        shards = 0;
        for (int i = 0; i < LevelSelectController.Instance!.levelParameters.Length; i++)
        {
            AttemptRuns.Select(host, i, Upgrades(i));
            int n = SceneObject.FindFirstOfType<FinishTarget>() is { itsShredder: false } t ? t.shatterRigids.Length : 0;
            if (n <= shards) continue;
            shards = n;
            best = i;
        }
        if (best >= 0) AttemptRuns.Select(host, best, Upgrades(best));
        return best;
    }

    private static int Upgrades(int level) => UpgradesByLevel[Math.Min(level, UpgradesByLevel.Length - 1)];
}
