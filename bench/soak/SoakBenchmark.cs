using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench.Soak;

/// <summary>
/// The game as its own process, playing scripted attempts headless for <see cref="MinutesVariable"/> minutes (2 unless
/// set; 30 for the long soak), each attempt followed by the memory it keeps after a full collection. Reported: the
/// resident set and the oldest generation at the start (after the first attempts) and at the end, and their growth;
/// the headline is the larger growth, in percent (under 5 is the goal). The run ends with SIGTERM, as a quit.
/// </summary>
public sealed partial class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    /// <summary>The soak's length in minutes.</summary>
    public const string MinutesVariable = "VARION_SOAK_MINUTES";

    /// <summary>Attempts played before the start figures are taken: the start-up's one-off memory is in by then.</summary>
    private const int WarmAttempts = 5;

    [GeneratedRegex(@"^varion: memory: rss (\d+) KiB, gen2 (\d+) KiB, gen2 collections (\d+)$")]
    private static partial Regex MemoryLine();

    public void Run(Action<string, double, string> report)
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable(MinutesVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 2;
        var dir = Path.Combine(Path.GetTempPath(), "varion-bench-soak-" + Environment.ProcessId);
        var info = new ProcessStartInfo(AppPath()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--attempts", "0", "--data", dir }) info.ArgumentList.Add(a);
        info.Environment["VARION_REPORT_MEMORY"] = "1";
        var samples = new List<(long rss, long gen2, long collections)>();
        var clock = Stopwatch.StartNew();
        using (var p = Process.Start(info) ?? throw new BenchmarkFailed("the game did not start"))
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                var match = MemoryLine().Match(line);
                if (match.Success)
                    samples.Add((long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), long.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture)));
                if (clock.Elapsed.TotalMinutes >= minutes) break;
            }
            if (!p.HasExited)
            {
                using (var term = Process.Start("kill", $"-TERM {p.Id}")) term.WaitForExit();
                p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(60_000)) p.Kill();
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        if (samples.Count < WarmAttempts + 2) throw new BenchmarkFailed($"only {samples.Count} attempts were played in {minutes} minutes");

        var start = samples[WarmAttempts - 1];
        var middle = samples[(WarmAttempts - 1 + samples.Count - 1) / 2];
        var end = samples[^1];
        double rssGrowth = 100.0 * (end.rss - start.rss) / start.rss;
        double gen2Growth = 100.0 * (end.gen2 - start.gen2) / start.gen2;
        report("soak.attempts", samples.Count, $"attempts in {minutes:0.#} minutes");
        report("soak.rss_start", start.rss / 1024.0, "MiB");
        report("soak.rss_end", end.rss / 1024.0, "MiB");
        report("soak.gen2_start", start.gen2 / 1024.0, "MiB");
        report("soak.gen2_end", end.gen2 / 1024.0, "MiB");
        report("soak.rss_growth", rssGrowth, "%");
        report("soak.gen2_growth", gen2Growth, "%");
        // what keeps growing once whatever fills up early (records, caches) is full
        report("soak.gen2_growth_second_half", 100.0 * (end.gen2 - middle.gen2) / middle.gen2, "%");
        report("soak.rss_growth_second_half", 100.0 * (end.rss - middle.rss) / middle.rss, "%");
        report("soak.gen2_collections", end.collections - start.collections, "after the start (one a sample is the soak's own)");
        report("soak", Math.Max(rssGrowth, gen2Growth), "% growth (the larger of the two)");
    }

    private static string AppPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent?.Name ?? "Release"; // bin/CONFIG/net10.0
        for (var d = here; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Varion.slnx")))
                return Path.Combine(d.FullName, "app", "bin", config, here.Name, OperatingSystem.IsWindows() ? "varion.exe" : "varion");
        return "varion";
    }
}
