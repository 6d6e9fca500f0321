using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Meta;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Attempt;

/// <summary>Scripted attempts of a title (the default one unless told) on the headless host, as the attempt benchmarks play them.</summary>
internal static class AttemptRuns
{
    public const float Limit = 90f;

    /// <summary>Game seconds after the first hit on a finish target that count as its impact.</summary>
    public const float ImpactSeconds = 2f;

    /// <summary>The title the attempts are played in (the command line's --title; the default title without it).</summary>
    public static VarionTypeEnum Title { get; set; } = VarionTypeEnum.Salvoran;

    /// <summary>Loads <see cref="Title"/>'s "Main" with its stored progress in a folder of its own; false (told) when it did not load.</summary>
    public static bool LoadMain(HeadlessHost host, string benchmark, string dataDir)
    {
        Paths.SetPersistentData(dataDir);
        VarionTypeConfig.varionType = Title;
        ContentLoader.Install();
        if (host.LoadScene("Main") is not null) return true;
        Console.Error.WriteLine(benchmark + ": the main scene did not load");
        return false;
    }

    /// <summary>Closes the stored progress and removes its folder.</summary>
    public static void Clean(string dataDir)
    {
        StoredSettings.Close();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Reloads "Main" for the next attempt.</summary>
    public static void Restart(HeadlessHost host)
    {
        GameManager.Instance!.RestartLevel();
        host.RunFrame();
    }

    /// <summary>Runs until the scene is ready to play: started, its level and vehicle loaded.</summary>
    public static void Ready(HeadlessHost host)
    {
        host.RunUntilReal(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
            && NewCarCounterManager.Instance is { IsCarLoaded: true }, TimeSpan.FromSeconds(30));
    }

    /// <summary>Selects a level (unlocked) with the engine and tires levels bought, and loads it.</summary>
    public static void Select(HeadlessHost host, int level, int upgrades)
    {
        var levels = LevelSelectController.Instance!;
        levels.UnlockLevel(level);
        levels.SetCurrentLevel(level);
        CarParameterManager.Instance!.engineUpgradeIndex = upgrades;
        CarParameterManager.Instance!.tiresUpgradeIndex = upgrades;
        Restart(host);
        Ready(host);
    }

    /// <summary>The bytes each frame of the last attempt allocated (but those of a finish's impact), from its start to the end of its run.</summary>
    public static readonly List<long> FrameBytes = new(60 * 120);

    /// <summary>Runs frames until the condition holds, at most <see cref="Limit"/> of game time, each frame's bytes to <see cref="FrameBytes"/>.</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> condition)
    {
        int limit = (int)MathF.Ceiling(Limit / host.FrameTime);
        for (int i = 0; i < limit && !condition(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            FrameBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>The median and the largest of <see cref="FrameBytes"/>.</summary>
    public static (double median, double max) FrameBytesSpread()
    {
        if (FrameBytes.Count == 0) return (0, 0);
        var s = Spread.Of(FrameBytes.Select(b => (double)b));
        return (s.Median, s.Max);
    }

    /// <summary>Plays one attempt and returns the frames from its start to the end of the run.</summary>
    public static int Play(HeadlessHost host) => Play(host, false, out _, out _);

    /// <summary>
    /// Starts the attempt as the player does: on the main screen where the upgrade tutorial holds the start back, the
    /// engine and the tires are bought first (the tutorial then starts the run itself). Fails the benchmark when no
    /// attempt runs after that, so that no figure ever times the menu standing.
    /// </summary>
    public static void Start()
    {
        if (GameTutorial.IsThirdTutorialEnabled && CarParameterManager.Instance is { } upgrades)
        {
            upgrades.EngineUpgradeButtonAction();
            upgrades.TiresUpgradeButtonAction();
        }
        if (!GameManager.inGameplay) GameManager.Instance!.StartGameplay();
        Check.That(GameManager.inGameplay, "the attempt did not start (a tutorial or a load held it back)");
    }

    /// <summary>
    /// Plays one attempt (the finger held down the run-up and through the boost, let go) and returns the frames from
    /// its start to the end of the run; an attempt still running at the limit fails the benchmark. With <paramref name="measureImpact"/>, when a finish target
    /// is hit, the frames of its impact (the first <see cref="ImpactSeconds"/> of game time after the hit, run in full
    /// even when the run ends sooner) come out with their real time.
    /// </summary>
    public static int Play(HeadlessHost host, bool measureImpact, out int impactFrames, out double impactReal)
    {
        Ready(host);
        impactFrames = 0;
        impactReal = 0;
        var finger = new Vector2(270f, 300f);
        var vehicle = NewCarCounterManager.Instance!.CarScript!;
        int first = host.FramesRun;
        using var frames = AllocationSampler.Frames();
        FrameBytes.Clear();
        Start();
        host.Press(finger);
        RunUntil(host, () => vehicle.afterJump);
        RunUntil(host, () => !vehicle.addFlyingBoost);
        host.Release(finger);
        RunUntil(host, () => (measureImpact && FinishTarget.IsDone) || !GameManager.inGameplay);
        if (measureImpact && FinishTarget.IsDone)
        {
            float from = Time.Elapsed;
            int frame = host.FramesRun;
            long start = Stopwatch.GetTimestamp();
            while (Time.Elapsed - from < ImpactSeconds) host.RunFrame();
            impactReal = Stopwatch.GetElapsedTime(start).TotalSeconds;
            impactFrames = host.FramesRun - frame;
        }
        RunUntil(host, () => !GameManager.inGameplay);
        Check.That(!GameManager.inGameplay, $"the attempt did not end within {Limit} s of game time");
        return host.FramesRun - first;
    }
}
