using System.Diagnostics;
using System.Globalization;
using Platform.Core;
using Platform.Render;
using Platform.Window;

namespace Bench.Render;

/// <summary>
/// Frames per second of the drawing test scene with 500 boxes in a 540x960 window, uncapped (no vsync, no frame
/// rate target). Without a display it runs itself again under xvfb-run.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    private const int Boxes = 500;
    /// <summary>Frames of one timed sample.</summary>
    private const int FramesPerRun = 200;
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
        RenderTestScene.Register(Boxes);
        host.LoadScene(RenderTestScene.SceneName);
        var board = Platform.UI.UiTestBoard.Build();
        report("render.widgets", board.Widgets, "widgets");
        Time.TargetFrameRate = -1;
        host.RunFrame();

        var frameTimes = new double[FramesPerRun];
        var figures = Harness.Measure("render", () =>
        {
            var sw = Stopwatch.StartNew();
            double last = 0;
            for (int i = 0; i < FramesPerRun; i++)
            {
                host.RunFrame();
                double now = sw.Elapsed.TotalSeconds;
                frameTimes[i] = now - last;
                last = now;
            }
            double total = sw.Elapsed.TotalSeconds;
            Array.Sort(frameTimes);
            return new[] { frameTimes[FramesPerRun / 2] * 1000.0, frameTimes[(int)(FramesPerRun * 0.99)] * 1000.0, FramesPerRun / total };
        });
        report("render.renderers_drawn", RenderPipeline.DrawnRenderers, "per frame");
        report.ReportSpread("render.frame_p50", figures[0], "ms");
        report.ReportSpread("render.frame_p99", figures[1], "ms");
        report.ReportSpread("render.fps", figures[2], "frames/s");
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
            return p.ExitCode == 0;
        }
    }
}
