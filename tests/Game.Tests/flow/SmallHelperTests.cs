/*
 * Checks small helpers one by one: time and number texts, vector maths, debug flags, a cached
 * readiness answer and the pause event. Several of them lean on process-wide state such as the
 * clock, the culture or static events. Where a test replaces the clock or culture or adds a
 * listener, it undoes that in a finally block, so a failed assertion does not disturb the tests
 * after it.
 */
using System.Globalization;
using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Hosting;

namespace Game.Tests.flow;

public class SmallHelperTests
{
    /// <summary>
    /// Hours appear only from 3600 s on and do not roll over into days: 360000 / 3600 gives 100. A
    /// negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-5, "00:00")]
    public void TimeStrings(int seconds, string expected) => Assert.Equal(expected, TimeUtils.GetTimeString(seconds));

    /// <summary>
    /// The last field is hundredths, so "01:00:00" here is one minute. 59.996 s is 5999.6
    /// hundredths, which rounds to 6000 and must carry into the minutes instead of showing 60
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(61.25f, "01:01:25")]
    [InlineData(59.996f, "01:00:00")]
    [InlineData(3725.5f, "01:02:05:50")]
    public void TimeStringsWithHundredths(float seconds, string expected) =>
        Assert.Equal(expected, TimeUtils.GetTimeStringWithCentyseconds(seconds));

    [Fact]
    public void NowSecondsRoundsTheWallClock()
    {
        // Half a second past an even number: rounding halves upwards would give 1,700,000,001.
        Clock.Set(() => DateTime.UnixEpoch.AddSeconds(1_700_000_000.5));
        try
        {
            Assert.Equal(1_700_000_000, TimeUtils.GetNowSeconds()); // half to even
        }
        finally
        {
            Clock.Set(null);
        }
    }

    /// <summary>
    /// Below 10,000 the number is written in full with separators. Above that the decimals shrink
    /// as the number grows: 12.34K has two, and 123.456 becomes 123.5K with one.
    /// </summary>
    [Theory]
    [InlineData(9_999, "9,999")]
    [InlineData(12_340, "12.34K")]
    [InlineData(123_456, "123.5K")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(120_000_000, "120M")]
    [InlineData(-1_234, "-1,234")]
    public void KiloFormatInEnglish(int value, string expected)
    {
        // The separators come from the current culture, so it is fixed for the call and put back
        // afterwards.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, value.KiloFormat());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void VectorHelpers()
    {
        // The numbers fit a line through (1, 1, 0) along the direction (2, 0, 0): the point (3, 5,
        // 0) lies 2 along it from the start, which gives (3, 1, 0). The direction is not of unit
        // length and must not stretch the result.
        Assert.Equal(new Vector3(3, 1, 0), new Vector3(2, 0, 0).NearestPointOnLine(new Vector3(3, 5, 0), new Vector3(1, 1, 0)));
        // The x part is below the tolerance of 0.01 and has to end as exactly 0.
        Assert.Equal(new Vector3(0, 1, 0), Vector3Utils.NormalizeApproximately(new Vector3(0.001f, 2, 0), 0.01f));
        // A zero vector has no direction; it stays zero instead of turning into NaN through a
        // division by its length.
        Assert.Equal(Vector3.Zero, Vector3Utils.NormalizeApproximately(Vector3.Zero, 0.01f));
        Assert.True(Vector3Utils.IsNaN(new Vector3(0, float.NaN, 0)));
        Assert.Equal("<color=#47FF00>abc</color>", ColorLog.GreenMessage("abc"));
    }

    /// <summary>
    /// Neither setter call raises the event: LENGTH is silent although it read false just before,
    /// and HUD_ENABLED already has its value. The three entries therefore come from Init alone,
    /// which reports values whether or not they changed.
    /// </summary>
    [Fact]
    public void DebugFlagsRaiseOnlyOnChange()
    {
        var seen = new List<(DebugValueType, bool)>();
        void Listener(DebugValueType t, bool v) => seen.Add((t, v));
        DebugController.DebugValueChangedEvent += Listener;
        try
        {
            Assert.False(DebugController.GetDebugValue(DebugValueType.LENGTH));
            DebugController.SetDebugValue(DebugValueType.LENGTH, true);
            DebugController.SetDebugValue(DebugValueType.HUD_ENABLED, true); // already true
            Assert.Empty(seen);
            DebugController.Init();
            Assert.Equal(new[] { (DebugValueType.MARKETING_BUILD, false), (DebugValueType.HUD_ENABLED, true), (DebugValueType.TELEPORT_ENABLED, false) }, seen);
        }
        finally
        {
            DebugController.DebugValueChangedEvent -= Listener;
        }
    }

    /// <summary>
    /// The first read finds no nick and answers false; that answer is kept, so filling in nick
    /// afterwards has no effect on this object.
    /// </summary>
    [Fact]
    public void PlayerParamsReadinessIsDecidedOnFirstRead()
    {
        var p = new PlayerParamsClass { flag = new object() };
        Assert.False(p.IsReady);
        p.nick = "Ann";
        Assert.False(p.IsReady);
    }

    [Fact]
    public void FocusLossThenPauseRaisesThePauseEventOnce()
    {
        using var host = new HeadlessHost();
        new SceneObject("pause").AddComponent<ApplicationPauseHelper>();
        // The flag is static; a true left over from elsewhere could swallow the first event.
        ApplicationPauseHelper.IsApplicationPaused = false;
        var events = new List<bool>();
        void Listener(bool p) => events.Add(p);
        ApplicationPauseHelper.ApplicationPausedEvent += Listener;
        try
        {
            host.Focus(false);
            host.Pause(true);
            host.Pause(false);
            host.Focus(true);
            // Four host calls give two events. The order is fixed here, but not which call of each
            // pair raises its event.
            Assert.Equal(new[] { true, false }, events);
        }
        finally
        {
            ApplicationPauseHelper.ApplicationPausedEvent -= Listener;
        }
    }
}
