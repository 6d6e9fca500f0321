using Game.Flow;
using Platform.Storage;

namespace Game.Meta.Rewards;

/// <summary>
/// The wall clock of the timed rewards, which never runs back: each reward keeps the latest second it has seen under
/// its own stored key, and a clock behind that second has been set back. A reward takes such a clock as a reset of
/// its period, never as time gained.
/// </summary>
public static class RewardClock
{
    /// <summary>Now in seconds since 1970 UTC; <paramref name="setBack"/> tells that the clock is behind the latest second seen under <paramref name="seenKey"/>, which then moves to now.</summary>
    public static int Now(string seenKey, out bool setBack)
    {
        int now = TimeUtils.GetNowSeconds();
        int seen = StoredSettings.GetInt(seenKey, 0);
        setBack = now < seen;
        if (now != seen) StoredSettings.SetInt(seenKey, now);
        return now;
    }
}
