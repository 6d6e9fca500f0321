namespace Bench;

/// <summary>A benchmark's work did not happen as it should (an attempt that never started, a frame that drew nothing):
/// its figures would time something else, so the benchmark stops and the run fails.</summary>
public sealed class BenchmarkFailed(string message) : Exception(message);

/// <summary>The checks a benchmark makes of its own work.</summary>
public static class Check
{
    /// <summary>Throws <see cref="BenchmarkFailed"/> with <paramref name="what"/> unless <paramref name="holds"/>.</summary>
    public static void That(bool holds, string what)
    {
        if (!holds) throw new BenchmarkFailed(what);
    }
}
