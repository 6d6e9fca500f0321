using System.Globalization;
using Platform.Core;

namespace Game.Flow;

/// <summary>Wall-clock seconds since 1970 (the time base of every timed reward) and countdown texts.</summary>
public static class TimeUtils
{
    public static readonly DateTime janFirst1970 = DateTime.UnixEpoch;
    public const string hoursFormat = "{0:00}:{1:00}:{2:00}";
    public const string minutesFormat = "{0:00}:{1:00}";

    /// <summary>Seconds since 1970 UTC, rounded half to even, as a 32-bit value (saturating past 2038).</summary>
    public static int GetNowSeconds()
    {
        double seconds = Math.Round((Clock.UtcNow - janFirst1970).TotalSeconds);
        return seconds >= int.MaxValue ? int.MaxValue : seconds <= int.MinValue ? int.MinValue : (int)seconds;
    }

    /// <summary>"mm:ss", or "hh:mm:ss" from one hour on; negative values give "00:00".</summary>
    public static string GetTimeString(int sec)
    {
        int h = Math.Max(sec / 3600, 0);
        int m = Math.Max(sec / 60 - h * 60, 0);
        int s = Math.Max(sec - m * 60 - h * 3600, 0);
        return h <= 0
            ? string.Format(CultureInfo.InvariantCulture, minutesFormat, m, s)
            : string.Format(CultureInfo.InvariantCulture, hoursFormat, h, m, s);
    }

    /// <summary>"mm:ss:cc", or "hh:mm:ss:cc" from one hour on, with hundredths rounded half to even.</summary>
    public static string GetTimeStringWithCentyseconds(float sec)
    {
        long t = (long)Math.Round(sec * 100.0);
        long whole = t / 100;
        long c = Math.Abs(t % 100);
        long h = Math.Max(whole / 3600, 0);
        long m = Math.Max(whole / 60 - h * 60, 0);
        long s = Math.Max(whole - m * 60 - h * 3600, 0);
        var inv = CultureInfo.InvariantCulture;
        return h <= 0
            ? string.Format(inv, "{0:00}:{1:00}:{2:00}", m, s, c)
            : string.Format(inv, "{0:00}:{1:00}:{2:00}:{3:00}", h, m, s, c);
    }
}
