using System.Diagnostics;
using Bench.Render;
using Raylib_cs;

namespace Bench.Startup;

/// <summary>
/// The game's start-up as a returning player meets it: the app started as its own process on a data folder that a
/// first start (logo, privacy popup accepted) has filled, timed from the process start to its first frame presented
/// (the main screen with its play menu); beside it, a bare window of the drawing library started the same way (a .NET
/// process that opens its window and presents one cleared frame). The headline is the app's time over the bare
/// window's. Without a display it runs itself again under xvfb-run.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public const string BareWindowFlag = "--bare-window";
    private const string Drawn = "bare window: drawn";

    public string Name => "startup";

    public void Run(Action<string, double, string> report)
    {
        if (!RenderBenchmark.OnDisplay(Name, report)) return;
        string app = AppPath();
        Check.That(File.Exists(app), $"the app is not built at {app}");
        string bench = typeof(StartupBenchmark).Assembly.Location;
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // the first start: the logo, the popup (accepted at once by its stand-in), the main screen
            File.WriteAllText(Path.Combine(dir, "standins.json"), """{ "privacyPopup": { "outcome": "late", "lateSeconds": 0.1 } }""");
            var (first, _) = Time(app, $"--data {dir} --frames 400", "ran 400 frames");
            File.Delete(Path.Combine(dir, "standins.json"));
            int turn = 0;
            var figures = Harness.Measure(Name, () =>
            {
                double appSeconds, bareSeconds;
                if (turn++ % 2 == 0)
                {
                    appSeconds = Time(app, $"--data {dir} --frames 1", "ran 1 frames").seconds;
                    bareSeconds = Time("dotnet", $"{bench} {BareWindowFlag}", Drawn).seconds;
                }
                else
                {
                    bareSeconds = Time("dotnet", $"{bench} {BareWindowFlag}", Drawn).seconds;
                    appSeconds = Time(app, $"--data {dir} --frames 1", "ran 1 frames").seconds;
                }
                return new[] { bareSeconds * 1000, appSeconds * 1000, appSeconds / bareSeconds };
            }, new HarnessOptions { MinWarmup = TimeSpan.Zero, Window = 2, Tolerance = 0.1, MaxWarmup = TimeSpan.FromSeconds(40) });
            report("startup.first_start", first * 1000, "ms to 400 frames (logo, popup)");
            report.ReportSpread("startup.library", figures[0], "ms to the first frame of a bare window");
            report.ReportSpread("startup.returning", figures[1], "ms to the first frame of the main screen");
            report.ReportSpread("startup.ratio", figures[2], "app/library");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts a process and times it to the stdout line holding <paramref name="marker"/>; fails when it never prints it.</summary>
    private static (double seconds, string output) Time(string file, string arguments, string marker)
    {
        var info = new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new BenchmarkFailed($"{file} did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? at = null;
        var output = new System.Text.StringBuilder();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            output.AppendLine(line);
            if (at is null && line.Contains(marker, StringComparison.Ordinal)) at = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        p.WaitForExit();
        Check.That(at is not null && p.ExitCode == 0, $"{Path.GetFileName(file)} {arguments} printed no \"{marker}\" (exit code {p.ExitCode}): {output}");
        return (at!.Value, output.ToString());
    }

    /// <summary>The app built beside the benchmarks, in the same configuration.</summary>
    private static string AppPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent?.Name ?? "Release"; // bin/CONFIG/net10.0
        for (var d = here; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Varion.slnx")))
                return Path.Combine(d.FullName, "app", "bin", config, here.Name, OperatingSystem.IsWindows() ? "varion.exe" : "varion");
        return "varion";
    }

    /// <summary>The bare window: opened, one cleared frame presented, closed.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(Drawn);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
