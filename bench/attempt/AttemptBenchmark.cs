using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Storage;

namespace Bench.Attempt;

/// <summary>
/// One whole scripted attempt of the default level, headless: the finger held down the run-up and through the
/// flight's boost, let go, until the run has ended. Reported as simulated seconds per real second.
/// </summary>
public sealed class AttemptBenchmark : IBenchmark
{
    public string Name => "attempt";

    private const float Limit = 90f;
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
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        if (host.LoadScene("Main") is null)
        {
            Console.Error.WriteLine("attempt: the main scene did not load");
            return;
        }
        long warm = Stopwatch.GetTimestamp();
        for (int i = 0; i < WarmUpAttempts || Stopwatch.GetElapsedTime(warm) < WarmUp; i++)
        {
            Attempt(host);
            Restart(host);
        }

        double simulated = 0, real = 0, longest = 0;
        int ended = 0;
        for (int i = 0; i < Attempts; i++)
        {
            Ready(host);
            long start = Stopwatch.GetTimestamp();
            int frames = Attempt(host);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            simulated += frames * host.FrameTime;
            real += seconds;
            longest = Math.Max(longest, frames * host.FrameTime);
            if (!GameManager.inGameplay) ended++;
            Restart(host);
        }
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report("attempt.simulated_seconds", longest, "s (longest attempt)");
        report("attempt.ended", ended, $"of {Attempts} attempts");
        report("attempt", simulated / real, "simulated s per real s");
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

    /// <summary>Plays one attempt and returns the frames it took from the start to the end of the run (or the limit).</summary>
    private static int Attempt(HeadlessHost host)
    {
        Ready(host);
        var finger = new Vector2(270f, 300f);
        var vehicle = NewCarCounterManager.Instance!.CarScript!;
        GameManager.Instance!.StartGameplay();
        int first = host.FramesRun;
        host.Press(finger);
        host.RunUntil(() => vehicle.afterJump, Limit);
        host.RunUntil(() => !vehicle.addFlyingBoost, Limit);
        host.Release(finger);
        host.RunUntil(() => !GameManager.inGameplay, Limit);
        return host.FramesRun - first;
    }
}
