using Platform.Core;

namespace Platform.Standins;

/// <summary>
/// The phone's clock as the player may set it: section "clock", key "offsetSeconds" (0; from -10 years to +10 years)
/// moves the wall clock the game reads by that many seconds, as if the device's clock had been set ahead or back.
/// Applied when the game starts; tests set <see cref="Clock"/> themselves.
/// </summary>
public static class ClockStandin
{
    public const string SectionName = "clock";
    private const double TenYears = 10 * 365.25 * 86400;

    /// <summary>The offset read from the settings file (0 without one).</summary>
    public static double OffsetSeconds
    {
        get
        {
            var section = StandinSettings.Section(SectionName);
            double offset = section.Number("offsetSeconds", 0, -TenYears, TenYears);
            section.ReportUnknownKeys("offsetSeconds");
            return offset;
        }
    }

    /// <summary>Moves the game's wall clock by the file's offset; without one the system clock stays as it is.</summary>
    public static void Apply()
    {
        double offset = OffsetSeconds;
        if (offset == 0) return;
        EngineLog.Info(FormattableString.Invariant($"{StandinSettings.FileName}: the clock runs {offset} s off the system clock"));
        Clock.Set(() => DateTime.UtcNow.AddSeconds(offset));
    }
}
