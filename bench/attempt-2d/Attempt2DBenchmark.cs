using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Storage;

namespace Bench.Attempt2D;

/// <summary>
/// One whole scripted attempt of each side-view title, headless, in their real main scene and first level: the
/// side-view car held down its ramp, through the jump and the flight, let go once it has landed, until the run has
/// ended; and the slingshot's row shot one car after another until the row is used up or the targets are gone.
/// Reported as simulated seconds per real second over both (each title's own figure beside it).
/// </summary>
public sealed class Attempt2DBenchmark : IBenchmark
{
    public string Name => "attempt-2d";

    private const float Limit = 120f;
    private static readonly Vector2 Finger = new(270f, 300f);

    public void Run(Action<string, double, string> report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-attempt2d-" + Environment.ProcessId);
        using var host = new HeadlessHost();
        Paths.SetPersistentData(dir);
        ContentLoader.Install();
        double sideSim = 0, slingSim = 0, sideReal = 0, slingReal = 0;
        var spread = Harness.Measure(Name, () =>
        {
            var (s1, r1) = Timed(host, VarionTypeEnum.Fornaby, SideViewAttempt);
            var (s2, r2) = Timed(host, VarionTypeEnum.Hestrel, SlingshotAttempt);
            sideSim = s1; sideReal = r1; slingSim = s2; slingReal = r2;
            return new[] { s1 / r1, s2 / r2, (s1 + s2) / (r1 + r2) };
        }, new HarnessOptions { Runs = 5 });
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report("attempt-2d.side-view.simulated_seconds", sideSim, "s");
        report("attempt-2d.slingshot.simulated_seconds", slingSim, "s");
        report.ReportSpread("attempt-2d.side-view", spread[0], "simulated s per real s");
        report.ReportSpread("attempt-2d.slingshot", spread[1], "simulated s per real s");
        report.ReportSpread("attempt-2d", spread[2], "simulated s per real s");
    }

    /// <summary>Loads the title's main scene, plays one attempt and returns its simulated and real seconds.</summary>
    private static (double simulated, double real) Timed(HeadlessHost host, VarionTypeEnum title, Func<HeadlessHost, int> attempt)
    {
        VarionTypeConfig.varionType = title;
        GameManager.liveOps = false;
        StoredSettings.DeleteAll();
        host.LoadScene("Main");
        host.RunUntilReal(() => GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true },
            TimeSpan.FromSeconds(30));
        host.RunFrames(3);
        long start = Stopwatch.GetTimestamp();
        int frames = attempt(host);
        return (frames * host.FrameTime, Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    private static int SideViewAttempt(HeadlessHost host)
    {
        var car = CarController.Instance!;
        int first = host.FramesRun;
        GameManager.Instance!.StartGameplay();
        host.Press(Finger);
        host.RunUntil(() => car.afterJumpDelay && !car.AnyWheelsTouchingSomething, Limit);
        host.RunUntil(() => car.AnyWheelsTouchingSomething || !GameManager.inGameplay, Limit);
        host.Release(Finger);
        host.RunUntil(() => !GameManager.inGameplay, Limit);
        return host.FramesRun - first;
    }

    private static int SlingshotAttempt(HeadlessHost host)
    {
        var sling = SlingshotController.Instance!;
        int first = host.FramesRun;
        host.Tap(Finger); // ends the sweep from the far end
        host.RunSeconds(2.5f);
        while (GameManager.Instance is { } gm && (gm.AttemptsCounter == 0 || GameManager.inGameplay) && host.FramesRun - first < Limit * 60)
        {
            var car = sling.currentCarOnSlingshot;
            if (car is null || car.afterJump) { host.RunFrame(); continue; }
            var start = Screen(sling.linePos0);
            host.Press(start);
            host.RunFrames(2);
            var end = Screen(sling.linePos0 + new Vector3(-8f, -5f, 0f));
            for (int i = 1; i <= 15; i++)
            {
                host.Move(Vector2.Lerp(start, end, i / 15f));
                host.RunFrame();
            }
            host.Release(end);
            host.RunUntil(() => !car.Enabled, Limit);
            host.RunFrames(30);
        }
        return host.FramesRun - first;
    }

    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
