namespace Platform.Core;

/// <summary>The wall clock, as a seam tests can set.</summary>
public static class Clock
{
    private static Func<DateTime>? _override;

    public static DateTime UtcNow => _override?.Invoke() ?? DateTime.UtcNow;

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static long UnixSeconds => (long)Math.Floor((UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>Replaces the wall clock; null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => _override = now;

    /// <summary>Pins the clock at a fixed instant given in seconds since 1970 UTC.</summary>
    public static void SetUnixSeconds(long seconds) => _override = () => DateTime.UnixEpoch.AddSeconds(seconds);
}
