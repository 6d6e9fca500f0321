using System.Diagnostics;
using Sdk.Core.Logging;

namespace Sdk.Core.Utilities;

/// <summary>Stopwatches by key, for timing pieces of work in logs.</summary>
public static class Performance
{
    private const string Tag = "Performance:";
    private static readonly Dictionary<string, Stopwatch> Running = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, long> Measured = new(StringComparer.Ordinal);

    public static void StartExecution(string key)
    {
        if (!Running.TryGetValue(key, out var sw)) Running[key] = sw = new Stopwatch();
        sw.Restart();
    }

    public static void EndExecution(string key)
    {
        if (!Running.Remove(key, out var sw))
        {
            Log.Warning($"{Tag} The key \"{key}\" not being currently measured. ignoring");
            return;
        }
        sw.Stop();
        Measured[key] = sw.ElapsedTicks;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Execution of \"{1}\" took {2} ms ({3} ticks)", Tag, key, sw.Elapsed.TotalMilliseconds, sw.ElapsedTicks));
    }

    public static bool TryGetExecutionTimeTicks(string key, out long ticks)
    {
        if (Measured.TryGetValue(key, out ticks)) return true;
        Log.Warning($"{Tag} The key \"{key}\" has not been measured");
        return false;
    }

    public static bool TryGetExecutionTimeSeconds(string key, out double seconds)
    {
        seconds = 0;
        if (!TryGetExecutionTimeTicks(key, out long ticks)) return false;
        seconds = ticks / (double)Stopwatch.Frequency;
        return true;
    }

    internal static void Reset()
    {
        Running.Clear();
        Measured.Clear();
    }
}
