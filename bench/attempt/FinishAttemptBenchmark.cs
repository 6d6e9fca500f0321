using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Attempt;

/// <summary>
/// Whole scripted attempts, headless, on the default title's level with the largest shatter target, with the
/// upgrades that level's finish asks for: the finger held down the run-up and through the boost, let go, until the
/// run has ended. Reported as simulated seconds per real second for the whole attempt and, on its own, for the
/// impact: the 2 s of game time after the car's first hit on the target, shards flying and slow motion on.
/// </summary>
public sealed class FinishAttemptBenchmark : IBenchmark
{
    public string Name => "attempt-finish";

    private const float Limit = 90f;
    private const int Attempts = 5;
    private const float ImpactSeconds = 2f;

    /// <summary>The engine and tires levels bought by each level of the default title, as its finish asks.</summary>
    private static readonly int[] UpgradesByLevel = { 0, 4, 8, 8, 12, 16, 16, 14 };

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-finish-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        if (host.LoadScene("Main") is null)
        {
            Console.Error.WriteLine("attempt-finish: the main scene did not load");
            return;
        }
        Ready(host);
        int level = LargestShatterTarget(host, out int shards);
        if (level < 0)
        {
            Console.Error.WriteLine("attempt-finish: no level has a shatter target");
            return;
        }
        Attempt(host, out _, out _); // warm up: caches, JIT
        Restart(host);

        double simulated = 0, real = 0, impactSimulated = 0, impactReal = 0;
        int hits = 0;
        for (int i = 0; i < Attempts; i++)
        {
            Ready(host);
            long start = Stopwatch.GetTimestamp();
            int frames = Attempt(host, out double impactSim, out double impactWall);
            real += Stopwatch.GetElapsedTime(start).TotalSeconds;
            simulated += frames * host.FrameTime;
            if (impactWall > 0)
            {
                hits++;
                impactSimulated += impactSim;
                impactReal += impactWall;
            }
            Restart(host);
        }
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report("attempt-finish.level", level + 1, $"(its target has {shards} shards)");
        report("attempt-finish.hits", hits, $"of {Attempts} attempts");
        if (impactReal > 0) report("attempt-finish.impact", impactSimulated / impactReal, $"simulated s per real s ({ImpactSeconds} s of game time after the hit)");
        report("attempt-finish", simulated / real, "simulated s per real s");
    }

    /// <summary>Loads every level in turn and picks the one whose finish target has the most shards.</summary>
    private static int LargestShatterTarget(HeadlessHost host, out int shards)
    {
        int best = -1;
        shards = 0;
        var levels = LevelSelectController.Instance!;
        for (int i = 0; i < levels.levelParameters.Length; i++)
        {
            Select(host, i);
            int n = SceneObject.FindFirstOfType<FinishTarget>() is { itsShredder: false } t ? t.shatterRigids.Length : 0;
            if (n <= shards) continue;
            shards = n;
            best = i;
        }
        if (best >= 0) Select(host, best);
        return best;
    }

    private static void Select(HeadlessHost host, int level)
    {
        var levels = LevelSelectController.Instance!;
        levels.UnlockLevel(level);
        levels.SetCurrentLevel(level);
        int upgrades = level < UpgradesByLevel.Length ? UpgradesByLevel[level] : UpgradesByLevel[^1];
        CarParameterManager.Instance!.engineUpgradeIndex = upgrades;
        CarParameterManager.Instance!.tiresUpgradeIndex = upgrades;
        Restart(host);
        Ready(host);
    }

    private static void Restart(HeadlessHost host)
    {
        GameManager.Instance!.RestartLevel();
        host.RunFrame();
    }

    private static void Ready(HeadlessHost host)
    {
        host.RunUntilReal(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Plays one attempt and returns the frames it took from the start to the end of the run (or the limit); the
    /// impact phase's game and real seconds come out (zero real seconds when the target was never hit).
    /// </summary>
    private static int Attempt(HeadlessHost host, out double impactSim, out double impactReal)
    {
        Ready(host);
        impactSim = impactReal = 0;
        var finger = new Vector2(270f, 300f);
        var vehicle = NewCarCounterManager.Instance!.CarScript!;
        GameManager.Instance!.StartGameplay();
        int first = host.FramesRun;
        host.Press(finger);
        host.RunUntil(() => vehicle.afterJump, Limit);
        host.RunUntil(() => !vehicle.addFlyingBoost, Limit);
        host.Release(finger);
        host.RunUntil(() => FinishTarget.IsDone || !GameManager.inGameplay, Limit);
        if (FinishTarget.IsDone)
        {
            float from = Time.Elapsed;
            long start = Stopwatch.GetTimestamp();
            while (Time.Elapsed - from < ImpactSeconds) host.RunFrame();
            impactReal = Stopwatch.GetElapsedTime(start).TotalSeconds;
            impactSim = Time.Elapsed - from;
        }
        host.RunUntil(() => !GameManager.inGameplay, Limit);
        return host.FramesRun - first;
    }
}
