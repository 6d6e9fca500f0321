using System.Diagnostics;
using System.Numerics;
using Bench.Render;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Storage;
using Platform.Window;

namespace Bench.RenderLevel;

/// <summary>
/// Frames per second of whole attempts of the default title's first level in a 540x960 window, uncapped: the car
/// driven down the ramp, through the jump and the flight to its rest, seen through the camera rig, with the ramp
/// sparks, the car's sparks and a confetti burst over the car playing. Then the city's attempts with its rain and storm
/// and without them (the weather's objects switched off), for the cost of the weather as a ratio of frame rates. The
/// game steps 1/60 s per frame whatever the drawing speed. Without a display it runs itself again under xvfb-run.
/// </summary>
public sealed class LevelRenderBenchmark : IBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int Limit = 60 * 90;
    private static readonly Vector2 Finger = new(270f, 640f);
    private static int _mostDrawn;

    public string Name => "render-level";

    public void Run(Action<string, double, string> report)
    {
        if (!RenderBenchmark.OnDisplay(Name, report)) return;
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-render-level-" + Environment.ProcessId);
        Paths.SetPersistentData(dir);
        VarionTypeConfig.varionType = VarionTypeEnum.Salvoran;
        ContentLoader.Install();
        using var host = new WindowHost(new WindowOptions { Title = "level render benchmark", Width = 540, Height = 960, VSync = false, FixedFrameTime = FrameTime });
        if (host.LoadScene("Main") is null)
        {
            Console.Error.WriteLine("render-level: the main scene did not load");
            return;
        }
        int frames = 0;
        _mostDrawn = 0;
        var figures = Harness.Measure(Name, () =>
        {
            var times = Attempt(host);
            frames = times.Length;
            Array.Sort(times);
            double total = times.Sum();
            return new[] { times[times.Length / 2] * 1000.0, times[(int)(times.Length * 0.99)] * 1000.0, times.Length / total };
        }, new HarnessOptions { Runs = 3, MinWarmup = TimeSpan.FromSeconds(5), MaxWarmup = TimeSpan.FromSeconds(10) });
        var weather = WeatherRatio(host);
        StoredSettings.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (weather is { } w)
        {
            report("render-level.city_fps_weather", w.on, "frames/s");
            report("render-level.city_fps_clear", w.off, "frames/s");
            report("render-level.weather_ratio", w.on / w.off, "x (at least 0.9)");
        }
        report("render-level.frames", frames, "frames per attempt");
        report("render-level.renderers_drawn", _mostDrawn, "in the fullest frame");
        report.ReportSpread("render-level.frame_p50", figures[0], "ms");
        report.ReportSpread("render-level.frame_p99", figures[1], "ms");
        report.ReportSpread("render-level.fps", figures[2], "frames/s");
    }

    /// <summary>The level with the rain and the storm: the third.</summary>
    private const int CityLevel = 2;
    private static readonly string[] Weather = ["Rain", "Storm"];

    /// <summary>Frames per second of the city's attempts with its weather and with it switched off, alternating.</summary>
    private static (double on, double off)? WeatherRatio(WindowHost host)
    {
        var levels = LevelSelectController.Instance;
        if (levels is null) return null;
        levels.UnlockLevel(CityLevel);
        levels.SetCurrentLevel(CityLevel);
        if (host.LoadScene("Main") is null) return null;
        double on = 0, off = 0;
        for (int run = 0; run < 2; run++)
        {
            on += Fps(Attempt(host));
            off += Fps(Attempt(host, () =>
            {
                foreach (var name in Weather) SceneObject.Find(name)?.SetActive(false);
            }));
        }
        return (on / 2, off / 2);
    }

    private static double Fps(double[] times) => times.Length / times.Sum();

    /// <summary>One attempt from its start to the end of the run, then the restart; the real time of each frame drawn.</summary>
    private static double[] Attempt(WindowHost host, Action? beforeRun = null)
    {
        for (int i = 0; i < Limit && !(GameManager.Instance is { IsInited: true } && LevelSelectController.Instance is { IsLevelLoaded: true }
                 && NewCarCounterManager.Instance is { IsCarLoaded: true }); i++) host.RunFrame();
        beforeRun?.Invoke();
        Time.TargetFrameRate = -1;
        var car = NewCarCounterManager.Instance!.CarScript!;
        Bench.Attempt.AttemptRuns.Start();
        host.Pointer(true, Finger);
        ParticleController.Instance?.EnableEmission(car.Transform.Position, ParticleController.Type.finishParticle);
        var times = new List<double>(Limit);
        bool held = true;
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < Limit && GameManager.inGameplay; i++)
        {
            if (held && car.afterJump && !car.addFlyingBoost)
            {
                host.Pointer(false, Finger);
                held = false;
            }
            host.RunFrame();
            _mostDrawn = Math.Max(_mostDrawn, Platform.Render.RenderPipeline.DrawnRenderers);
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
        }
        if (held) host.Pointer(false, Finger);
        Check.That(!GameManager.inGameplay, $"the attempt did not end within {Limit} frames");
        Check.That(_mostDrawn > 0, "the attempt's frames drew no renderer");
        GameManager.Instance?.RestartLevel();
        host.RunFrame();
        return times.ToArray();
    }
}
