using System.Diagnostics;
using System.Numerics;
using Bench.Attempt;
using Bench.Render;
using Game.Flow;
using Game.Level;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Quality;
using Platform.Render;
using Platform.Storage;
using Platform.Window;

namespace Bench.WindowAttempt;

/// <summary>
/// A scripted attempt of the default title's first level in the game's own window (540x960, the quality the game
/// chooses on this machine), at the game's 60 frames a second with the window's real frame pacing, the game stepping
/// 1/60 s a frame: the finger held down the run-up and through the boost, let go, until the run has ended; then the
/// very frames of an attempt drawn again by the drawing library alone (<see cref="AttemptRecorder"/>) with the same
/// pacing, the floor. Frames a second and frame times for both, and the engine's frames a second over the floor's.
/// Without a display it runs itself again under xvfb-run.
/// </summary>
public sealed class WindowAttemptBenchmark : IBenchmark
{
    private const int Limit = 60 * 90;
    private static readonly Vector2 Finger = new(270f, 640f);
    private static double _allocated;

    public string Name => "window-attempt";

    public void Run(Action<string, double, string> report)
    {
        if (!RenderBenchmark.OnDisplay(Name, report)) return;
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-window-attempt-" + Environment.ProcessId);
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        using var host = new WindowHost(new WindowOptions { Title = "window attempt benchmark", FixedFrameTime = 1f / 60f, Seed = 1 });
        // the quality the game chooses for a player's window on this machine, though the game steps a fixed time
        FrameBudget.Measures = true;
        Check.That(host.LoadScene("Main") is not null, "the main scene did not load");
        using var bare = new BareFrame();
        using var recorder = new AttemptRecorder(bare);

        // the attempt drawn by the engine and heard draw by draw: the frames the floor draws again
        recorder.Start();
        int recorded = Attempt(host, recorder).Length;
        recorder.Stop();
        recorder.Prepare();
        Check.That(recorder.Frames == recorded && recorder.MostDraws > 0, $"the recorded attempt has {recorder.Frames} frames, the fullest with {recorder.MostDraws} draws");

        int frames = 0;
        var figures = Harness.Measure(Name, () =>
        {
            var engine = Attempt(host, null);
            frames = engine.Length;
            var library = Replay(recorder);
            var (e50, e99, efps) = Stats(engine);
            var (l50, l99, lfps) = Stats(library);
            return new[] { e50, e99, l50, l99, lfps, efps, efps / lfps };
        }, new HarnessOptions { MinWarmup = TimeSpan.Zero, Window = 1, Runs = 3, Tolerance = 0.05, MaxWarmup = TimeSpan.FromSeconds(60) });
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        report("window-attempt.quality", QualitySettings.GetQualityLevel(), $"({QualitySettings.CurrentLevel.Name}, anti-aliasing {QualitySettings.AntiAliasing}x)");
        report("window-attempt.frames", frames, "frames per attempt");
        report("window-attempt.allocated", _allocated, "bytes/frame (mean over the last attempt)");
        report("window-attempt.library_frames", recorder.Frames, $"frames replayed, the fullest with {recorder.MostDraws} draws, {recorder.DynamicMeshes} shapes rebuilt");
        report.ReportSpread("window-attempt.frame_p50", figures[0], "ms");
        report.ReportSpread("window-attempt.frame_p99", figures[1], "ms");
        report.ReportSpread("window-attempt.library_frame_p50", figures[2], "ms");
        report.ReportSpread("window-attempt.library_frame_p99", figures[3], "ms");
        report.ReportSpread("window-attempt.library_fps", figures[4], "frames/s");
        report.ReportSpread("window-attempt.fps", figures[5], "frames/s");
        report.ReportSpread("window-attempt.ratio", figures[6], "engine/library");
    }

    /// <summary>One attempt from its start to the end of the run, then the restart; each frame's real time (start to start).</summary>
    private static double[] Attempt(WindowHost host, AttemptRecorder? recorder)
    {
        Time.TargetFrameRate = 60;
        for (int i = 0; i < Limit && !(GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
                 && NewCarCounterManager.Instance is { IsCarLoaded: true }); i++) host.RunFrame();
        var car = NewCarCounterManager.Instance!.CarScript!;
        AttemptRuns.Start();
        host.Pointer(true, Finger);
        var times = new List<double>(Limit);
        bool held = true;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long last = Stopwatch.GetTimestamp();
        using (recorder is null ? AllocationSampler.Frames() : null)
        for (int i = 0; i < Limit && GameManager.inGameplay; i++)
        {
            if (held && car.afterJump && !car.addFlyingBoost)
            {
                host.Pointer(false, Finger);
                held = false;
            }
            host.RunFrame();
            if (recorder is not null && Camera.Main is { } camera) recorder.EndFrame(camera);
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
        if (held) host.Pointer(false, Finger);
        if (recorder is null) _allocated = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Math.Max(1, times.Count);
        Check.That(!GameManager.inGameplay, $"the attempt did not end within {Limit} frames");
        Check.That(RenderPipeline.DrawnRenderers > 0, "the attempt's last frame drew no renderer");
        GameManager.Instance?.RestartLevel();
        host.RunFrame();
        return times.ToArray();
    }

    /// <summary>The recorded frames drawn by the library alone, paced to 60 a second as the library paces a game.</summary>
    private static double[] Replay(AttemptRecorder recorder)
    {
        Raylib_cs.Raylib.SetTargetFPS(60);
        try
        {
            var times = new double[recorder.Frames];
            long last = Stopwatch.GetTimestamp();
            for (int i = 0; i < recorder.Frames; i++)
            {
                recorder.DrawFrame(i);
                long now = Stopwatch.GetTimestamp();
                times[i] = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
            }
            return times;
        }
        finally
        {
            Raylib_cs.Raylib.SetTargetFPS(0);
        }
    }

    private static (double p50, double p99, double fps) Stats(double[] times)
    {
        Check.That(times.Length > 0, "no frame was timed");
        double total = times.Sum();
        var sorted = times.Order().ToArray();
        return (sorted[sorted.Length / 2] * 1000.0, sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))] * 1000.0, times.Length / total);
    }
}
