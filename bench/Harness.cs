using System.Diagnostics;

namespace Bench;

/// <summary>How <see cref="Harness"/> measures a sample function.</summary>
public sealed record HarnessOptions
{
    /// <summary>The warm-up lasts at least this long, so that the just-in-time compiler has replaced the first,
    /// unoptimised code of everything the sample runs.</summary>
    public TimeSpan MinWarmup { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A figure that is still not steady after this long is measured anyway (with a note on stderr).</summary>
    public TimeSpan MaxWarmup { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Samples compared at the end of the warm-up: the median of the last <c>Window</c> against the
    /// median of the <c>Window</c> before them, for the sample's last figure (the headline).</summary>
    public int Window { get; init; } = 3;

    /// <summary>Largest relative change between the two windows for a figure to count as steady.</summary>
    public double Tolerance { get; init; } = 0.03;

    /// <summary>Timed samples after the warm-up.</summary>
    public int Runs { get; init; } = 7;

    public static HarnessOptions Default { get; } = new();
}

/// <summary>Lowest, median and highest value of a figure over the timed runs.</summary>
public readonly record struct Spread(double Min, double Median, double Max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        if (s.Length == 0) throw new ArgumentException("no values", nameof(values));
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Spread(s[0], median, s[^1]);
    }
}

/// <summary>
/// Measures a benchmark's figures in their steady state. A benchmark hands over a sample function: it runs the timed
/// part once and returns its figures, the headline last (setting up outside the stopwatch is its own business). The
/// harness calls it until the headline has settled (see <see cref="HarnessOptions"/>), then calls it
/// <see cref="HarnessOptions.Runs"/> more times, each after a full garbage collection, and returns the spread of each
/// figure over those runs.
/// </summary>
public static class Harness
{
    /// <summary>Measures a sample function with one figure.</summary>
    public static Spread Measure(string name, Func<double> sample, HarnessOptions? options = null) =>
        Measure(name, () => new[] { sample() }, options)[0];

    /// <summary>Measures a sample function with several figures (always the same number, in the same order).</summary>
    public static Spread[] Measure(string name, Func<double[]> sample, HarnessOptions? options = null)
    {
        var o = options ?? HarnessOptions.Default;
        if (o.Window < 1 || o.Runs < 1) throw new ArgumentOutOfRangeException(nameof(options), "window and runs must be at least 1");
        var warm = new List<double[]>();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            warm.Add(Next(sample, warm.Count > 0 ? warm[0].Length : -1));
            if (clock.Elapsed >= o.MinWarmup && Steady(warm, o)) break;
            if (clock.Elapsed >= o.MaxWarmup)
            {
                Console.Error.WriteLine($"{name}: not steady after {clock.Elapsed.TotalSeconds:0} s of warm-up ({warm.Count} samples); measured anyway");
                break;
            }
        }
        int figures = warm[0].Length;
        var runs = new List<double[]>(o.Runs);
        for (int i = 0; i < o.Runs; i++) runs.Add(Next(sample, figures));
        var result = new Spread[figures];
        for (int f = 0; f < figures; f++) result[f] = Spread.Of(runs.Select(r => r[f]));
        return result;
    }

    /// <summary>Prints a measured figure as three lines, <c>METRIC min</c>, <c>METRIC max</c> and then <c>METRIC</c>
    /// itself with the median, so that the median of the headline stays the last line.</summary>
    public static void ReportSpread(this Action<string, double, string> report, string metric, Spread spread, string unit)
    {
        report(metric + " min", spread.Min, unit);
        report(metric + " max", spread.Max, unit);
        report(metric, spread.Median, unit);
    }

    /// <summary>Prints a side-by-side figure: <c>NAME library</c>, <c>NAME</c> (the engine) and <c>NAME ratio</c>, each
    /// as a spread, the ratio last.</summary>
    public static void ReportSideBySide(this Action<string, double, string> report, string name, Spread engine, Spread library, Spread ratio, string unit)
    {
        report.ReportSpread(name + " library", library, unit);
        report.ReportSpread(name, engine, unit);
        report.ReportSpread(name + " ratio", ratio, "engine/library");
    }

    private static double[] Next(Func<double[]> sample, int figures)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var values = sample();
        if (figures >= 0 && values.Length != figures)
            throw new InvalidOperationException($"the sample function returned {values.Length} figures, before {figures}");
        return values;
    }

    /// <summary>Whether the median of the headline over the last window of samples is within the tolerance of its
    /// median over the window before.</summary>
    private static bool Steady(List<double[]> samples, HarnessOptions o)
    {
        int w = o.Window;
        if (samples.Count < 2 * w) return false;
        double now = Spread.Of(samples.Skip(samples.Count - w).Select(s => s[^1])).Median;
        double before = Spread.Of(samples.Skip(samples.Count - 2 * w).Take(w).Select(s => s[^1])).Median;
        return Math.Abs(now - before) <= o.Tolerance * Math.Max(Math.Abs(now), Math.Abs(before));
    }
}
