using Platform.Core;
using Platform.Standins;

namespace Platform.Tests.standins;

public class ClockStandinTests
{
    [Theory]
    [InlineData("""{ "clock": { "offsetSeconds": 7200 } }""", 7200)]
    [InlineData("""{ "clock": { "offsetSeconds": -86400 } }""", -86400)]
    [InlineData("""{ }""", 0)]
    public void The_clock_offset_moves_the_wall_clock_the_game_reads(string json, int offset)
    {
        using var w = new StandinWorld(json);
        try
        {
            ClockStandin.Apply();
            double moved = (Clock.UtcNow - DateTime.UtcNow).TotalSeconds;
            Assert.InRange(moved, offset - 5, offset + 5);
        }
        finally { Clock.Set(null); }
    }

    [Fact]
    public void An_offset_beyond_ten_years_is_reported_and_the_clock_stays()
    {
        using var w = new StandinWorld("""{ "clock": { "offsetSeconds": 1e12, "drift": 1 } }""");
        w.Host.ExpectErrors("'clock.offsetSeconds' must be a number from");
        try
        {
            ClockStandin.Apply();
            Assert.InRange((Clock.UtcNow - DateTime.UtcNow).TotalSeconds, -5, 5);
            Assert.True(w.Logged(LogLevel.Warning, "unknown key 'clock.drift' is not read"));
        }
        finally { Clock.Set(null); }
    }
}
