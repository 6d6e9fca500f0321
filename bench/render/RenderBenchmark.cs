using System.Diagnostics;
using System.Globalization;
using Fixtures;
using Platform.Core;
using Platform.Render;
using Platform.Window;

namespace Bench.Render;

/// <summary>
/// Frames per second of the drawing test scene with 500 boxes and the 40-widget UI board in a 540x960 window,
/// uncapped (no vsync, no frame rate target), on the engine (its whole frame loop) and as a replay of the same frame
/// straight on the drawing library (<see cref="BareFrame"/>: the same meshes, textures, colours, shaders and UI
/// quads and glyphs, one draw each). Both draw into the same window in turns of <see cref="Turn"/> frames, so the
/// machine's load weighs on both alike; the frame is recorded again at the start of each sample (the scene moves).
/// The headline is the engine's frames per second over the replay's. Without a display it runs itself again under
/// xvfb-run.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Boxes = 500;
    /// <summary>Frames of one timed sample, for each side.</summary>
    private const int FramesPerRun = 200;
    private const int Turn = 10;
    private const string ChildFlag = "VARION_RENDER_BENCH_CHILD";

    public string Name => "render";

    public void Run(Action<string, double, string> report)
    {
        if (OnDisplay(Name, report)) Measure(report);
    }

    /// <summary>
    /// True when this process has a display to open a window on; otherwise runs the named benchmark again in a child
    /// process under a virtual display, relays its figures and answers false.
    /// </summary>
    internal static bool OnDisplay(string name, Action<string, double, string> report)
    {
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                          !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (hasDisplay || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (Environment.GetEnvironmentVariable(ChildFlag) is null && RunUnderXvfb(name, report)) return false;
        Console.Error.WriteLine($"{name}: no display and no xvfb-run; nothing measured");
        return false;
    }

    private static void Measure(Action<string, double, string> report)
    {
        using var host = new WindowHost(new WindowOptions { Title = "render benchmark", Width = 540, Height = 960, VSync = false });
        // both sides draw straight into the window, without multisampling
        Platform.Quality.QualitySettings.SetLevels(new[] { Platform.Quality.QualityLevel.High with { AntiAliasing = 0 } });
        RenderTestScene.Register(Boxes);
        host.LoadScene(RenderTestScene.SceneName);
        var board = UiTestBoard.Build();
        report("render.widgets", board.Widgets, "widgets");
        Time.TargetFrameRate = -1;
        host.RunFrame();
        using var bare = new BareFrame();

        var engineTimes = new double[FramesPerRun];
        var bareTimes = new double[FramesPerRun];
        double bytes = 0;
        var figures = Harness.Measure("render", () =>
        {
            bare.Record(Camera.Main!);
            long allocated = 0;
            double engineTotal = 0, bareTotal = 0;
            for (int done = 0, turn = 0; done < FramesPerRun; done += Turn, turn++)
            {
                if (turn % 2 == 0)
                {
                    engineTotal += EngineFrames(host, engineTimes, done, ref allocated);
                    bareTotal += BareFrames(bare, bareTimes, done);
                }
                else
                {
                    bareTotal += BareFrames(bare, bareTimes, done);
                    engineTotal += EngineFrames(host, engineTimes, done, ref allocated);
                }
            }
            bytes = allocated / (double)FramesPerRun;
            Array.Sort(engineTimes);
            Array.Sort(bareTimes);
            double engineFps = FramesPerRun / engineTotal, bareFps = FramesPerRun / bareTotal;
            return new[]
            {
                engineTimes[FramesPerRun / 2] * 1000.0, engineTimes[(int)(FramesPerRun * 0.99)] * 1000.0, bareTimes[FramesPerRun / 2] * 1000.0,
                bareFps, engineFps, engineFps / bareFps,
            };
        });
        var (differing, drawn) = ComparePictures(host, bare);
        Check.That(drawn > Screen.Width * Screen.Height / 10, $"the engine's frame is nearly blank ({drawn} pixels away from its commonest colour)");
        report("render.pixels_differing", differing, "pixels between the engine's picture and the replay's");
        // the texts' glyphs are packed apart on the two sides, which moves the edges of some letters by a rounding step
        Check.That(differing <= Screen.Width * Screen.Height / 400, $"the replay's picture differs from the engine's in {differing} pixels");
        report("render.renderers_drawn", RenderPipeline.DrawnRenderers, "per frame");
        report("render.library_mesh_draws", bare.MeshDraws, "per frame");
        report("render.library_ui_draws", bare.UiDraws, "per frame");
        report("render.allocated", bytes, "bytes/frame");
        report.ReportSpread("render.frame_p50", figures[0], "ms");
        report.ReportSpread("render.frame_p99", figures[1], "ms");
        report.ReportSpread("render.library_frame_p50", figures[2], "ms");
        report.ReportSpread("render.library_fps", figures[3], "frames/s");
        report.ReportSpread("render.fps", figures[4], "frames/s");
        report.ReportSpread("render.ratio", figures[5], "engine/library");
    }

    /// <summary>
    /// One engine frame and the replay of that very frame, their pictures compared: the pixels that differ, and the
    /// pixels of the engine's picture that are not of its commonest colour (a blank frame has few).
    /// </summary>
    private static unsafe (int differing, int drawn) ComparePictures(WindowHost host, BareFrame bare)
    {
        var file = Path.Combine(Path.GetTempPath(), $"varion-render-bench-{Environment.ProcessId}.png");
        RenderPipeline.RequestScreenshot(file);
        host.RunFrame();
        bare.Record(Camera.Main!);
        var replay = bare.DrawAndCapture();
        var engine = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref engine, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Raylib_cs.Raylib.ImageFormat(ref replay, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Check.That(engine.Width == replay.Width && engine.Height == replay.Height, "the two pictures differ in size");
            int n = engine.Width * engine.Height, differing = 0;
            var a = (uint*)engine.Data;
            var b = (uint*)replay.Data;
            var counts = new Dictionary<uint, int>();
            for (int i = 0; i < n; i++)
            {
                // alpha is what the window keeps, not what it shows
                uint pa = a[i] & 0x00FFFFFFu, pb = b[i] & 0x00FFFFFFu;
                if (pa != pb) differing++;
                counts[pa] = counts.GetValueOrDefault(pa) + 1;
            }
            return (differing, n - counts.Values.Max());
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(engine);
            Raylib_cs.Raylib.UnloadImage(replay);
            File.Delete(file);
        }
    }

    /// <summary>A turn of engine frames: each frame's time into <paramref name="times"/> from <paramref name="at"/>,
    /// what they allocated added up; the turn's time.</summary>
    private static double EngineFrames(WindowHost host, double[] times, int at, ref long allocated)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double total = 0;
        for (int i = at; i < at + Turn; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            total += times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return total;
    }

    private static double BareFrames(BareFrame bare, double[] times, int at)
    {
        double total = 0;
        for (int i = at; i < at + Turn; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bare.Draw();
            total += times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        return total;
    }

    /// <summary>Runs this benchmark in a child process under a virtual display and relays its figures.</summary>
    private static bool RunUnderXvfb(string name, Action<string, double, string> report)
    {
        var self = Environment.ProcessPath;
        if (self is null) return false;
        var info = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) info.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(RenderBenchmark).Assembly.Location);
        info.ArgumentList.Add(name);
        info.Environment[ChildFlag] = "1";
        Process? p;
        try { p = Process.Start(info); }
        catch (System.ComponentModel.Win32Exception) { return false; }
        if (p is null) return false;
        using (p)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                // "metric: value unit"
                int colon = line.IndexOf(": ", StringComparison.Ordinal);
                var parts = colon < 0 ? Array.Empty<string>() : line[(colon + 2)..].Split(' ', 2);
                if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    report(line[..colon], v, parts[1]);
                else Console.WriteLine(line);
            }
            p.WaitForExit();
            Check.That(p.ExitCode == 0, $"the run under the virtual display ended with exit code {p.ExitCode}");
            return true;
        }
    }
}
