/*
 * Checks when push registration happens and which reminders are waiting after the game is paused.
 * Each test starts an AdsWorld, usually plays one attempt so that registration is done, then calls
 * Host.Pause and reads the lists of NotificationsStandin. The clock is fixed for the whole class,
 * so fire times can be compared exactly; only the desktop display test switches to real time.
 * Clock, debug state and notification lists are static, so the order of set-up, pause and clean-up
 * matters.
 */
using Game.Ads;
using Game.Flow;
using Game.Meta;
using Game.Meta.Rewards;
using Game.Vehicles;
using Platform.Core;
using Platform.Standins;

namespace Game.Tests.ads;

/// <summary>Push registration by its remote mode and the reminders scheduled when the game goes to the background.</summary>
public sealed class LocalNotificationTests : IDisposable
{
    /// <summary>
    /// A fixed moment: a reminder due in 24 hours must fire at exactly 12:00 UTC on 2 March 2027,
    /// with no tolerance needed.
    /// </summary>
    private static readonly DateTime Now = new(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);

    public LocalNotificationTests() => Clock.Set(() => Now);

    /// <summary>
    /// The clock and the debug state are static and would carry over into later tests if they were
    /// not put back here.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Clock.Set(null);
        DebugController.ChangeDebugState(false);
    }

    /// <summary>
    /// Counts the calls that reached the Android bridge, which shows repeated registrations that
    /// the isPushRegistered flag would hide.
    /// </summary>
    private static int Registrations => AndroidBridge.Calls.Count(c => c.Member == "manualRegisterNotification");

    /// <summary>
    /// Case does not matter in the mode: auto registers during start, manual only once an attempt
    /// has been played, and off in neither case.
    /// </summary>
    [Theory]
    [InlineData("auto", true, true)]
    [InlineData("Auto", true, true)]
    [InlineData("MANUAL", false, true)]
    [InlineData("manual", false, true)]
    [InlineData("off", false, false)]
    public void Registration_follows_the_remote_mode_and_the_games_to_skip(string mode, bool atOnce, bool atSecondStart)
    {
        _world.Remote[LocalNotificationBinding.REGISTER_PUSH_KEY] = mode;
        _world.Start();
        Assert.Equal(atOnce, LocalNotificationBinding.isPushRegistered);
        // The channel is created in every mode, even when push stays unregistered.
        var channel = Assert.Single(NotificationsStandin.Channels);
        Assert.Equal(("AndroidChannelID", 3), (channel.Id, channel.Importance));
        _world.PlayAttempt();
        Assert.Equal(atSecondStart, LocalNotificationBinding.isPushRegistered);
        // In auto mode the count is still 1 here, so the attempt does not register a second time.
        Assert.Equal(atSecondStart ? 1 : 0, Registrations);
        // not registered: going to the background schedules nothing
        _world.Host.Pause(true);
        Assert.Equal(atSecondStart, NotificationsStandin.Scheduled.Count > 0);
    }

    [Fact]
    public void Going_to_the_background_schedules_the_coins_vehicle_and_wheel_reminders_at_their_moments_and_coming_back_cancels_them()
    {
        _world.Start();
        _world.PlayAttempt();
        var roster = NewCarCounterManager.Instance!;
        var wheel = FortuneWheelPopup.Instance!;
        Assert.True(roster.GetSecondsToNextCarUnlock() > 0 && roster.AnyCarIsWaitingForUnlock);
        // Read before the pause, because the expected fire times are Now plus these seconds.
        int toCar = roster.GetSecondsToNextCarUnlock(), toSpin = wheel.TimeToUnlock;
        // The live-ops reminder is expected only if its timer exists and both times are positive;
        // a null Instance makes the pattern false.
        bool liveOps = LiveOpsTimer.Instance is { TimeToUnlock: > 0, TimeStart: > 0 };

        _world.Host.Pause(true);
        var expected = new List<(string, DateTime)>
        {
            ("FREE COINS READY! Come and grab your offline earnings.", Now.AddHours(24)),
            ("NEW VEHICLE UNLOCKED. Check how far it can jump!", Now.AddSeconds(toCar)),
        };
        if (liveOps) expected.Add(("DRAW MODE UNLOCKED. Have fun with drawing the ramp!", Now.AddSeconds(LiveOpsTimer.Instance!.TimeToUnlock)));
        if (toSpin > 0) expected.Add(("FREE SPIN READY. Is it your Lucky Day?", Now.AddSeconds(toSpin)));
        Assert.Equal(expected.OrderBy(e => e.Item2), NotificationsStandin.Scheduled.Select(n => (n.Title, n.FireTimeUtc)));
        Assert.All(NotificationsStandin.Scheduled, n => Assert.Equal(("AndroidChannelID", "", "android_icon_small"), (n.ChannelId, n.Text, n.SmallIcon)));

        _world.Host.Pause(false);
        Assert.Empty(NotificationsStandin.Scheduled);
        // a second trip to the background schedules them anew, not twice
        _world.Host.Pause(true);
        Assert.Equal(expected.Count, NotificationsStandin.Scheduled.Count);
    }

    [Fact]
    public void A_free_wheel_gets_no_reminder_and_the_debug_switch_makes_a_day_24_seconds()
    {
        _world.Start();
        _world.PlayAttempt();
        var wheel = FortuneWheelPopup.Instance!;
        // Puts the wheel's start one second further back than its interval. With an interval of
        // 100 s the start would lie 101 s ago, so the free spin is already due.
        FortuneWheelPopup.PopupTimeStart = TimeUtils.GetNowSeconds() - wheel.TimeIntervalForShow - 1;
        Assert.True(wheel.TimeToUnlock <= 0);
        // Has to come before the pause, since the fire times are worked out when the reminders are
        // scheduled: 24 hours then become 24 seconds.
        DebugController.ChangeDebugState(true);
        _world.Host.Pause(true);
        Assert.DoesNotContain(NotificationsStandin.Scheduled, n => n.Title.StartsWith("FREE SPIN", StringComparison.Ordinal));
        Assert.Contains(NotificationsStandin.Scheduled, n => n.Title.StartsWith("FREE COINS", StringComparison.Ordinal) && n.FireTimeUtc == Now.AddSeconds(24));
    }

    /// <summary>
    /// Two titles for each of the three text keys; only the key of the returned pair is compared,
    /// not the rest of it.
    /// </summary>
    [Theory]
    [InlineData(VarionTypeEnum.Alvetta, "car_unlocked")]
    [InlineData(VarionTypeEnum.Dunmere, "car_unlocked")]
    [InlineData(VarionTypeEnum.Elvasko, "skin_unlocked")]
    [InlineData(VarionTypeEnum.Brevondo, "skin_unlocked")]
    [InlineData(VarionTypeEnum.Salvoran, "vehicle_unlocked_jump")]
    [InlineData(VarionTypeEnum.Fornaby, "vehicle_unlocked_jump")]
    public void Each_title_names_its_vehicles_in_the_unlock_reminder(VarionTypeEnum title, string key) =>
        Assert.Equal(key, LocalNotificationBinding.VehicleText(title).key);

    [Fact]
    public void A_notification_that_comes_due_is_displayed_on_the_desktop_unless_switched_off_and_a_missing_program_is_no_fault()
    {
        var shown = new List<string>();
        // The list is locked because the callback may run on another thread than the one polling
        // it below.
        NotificationsStandin.Shower = n => { lock (shown) shown.Add(n.Title); };
        // The constructor's clock stands still, while the fire times below are taken from the real
        // time.
        Clock.Set(() => DateTime.UtcNow);
        NotificationsStandin.SendNotification("c", "soon", "", "icon", DateTime.UtcNow.AddMilliseconds(50));
        NotificationsStandin.SendNotification("c", "later", "", "icon", DateTime.UtcNow.AddHours(1));
        Assert.True(SpinWait.SpinUntil(() => { lock (shown) return shown.Count == 1; }, 5000));
        Assert.Equal(new[] { "soon" }, shown);
        Assert.Equal(new[] { "soon" }, NotificationsStandin.Shown.Select(n => n.Title));
        // A displayed notification moves from Scheduled to Shown, and the one due in an hour stays
        // behind.
        Assert.Equal(new[] { "later" }, NotificationsStandin.Scheduled.Select(n => n.Title));
        NotificationsStandin.Desktop = false;
        NotificationsStandin.SendNotification("c", "quiet", "", "icon", DateTime.UtcNow);
        // With Desktop off the notification still counts as shown, but Shower is not called, so
        // the local list keeps its single title.
        Assert.True(SpinWait.SpinUntil(() => NotificationsStandin.Shown.Count == 2, 5000));
        Assert.Equal(new[] { "soon" }, shown);
        // The random name makes sure that no installed program matches; the search answers null
        // and does not throw.
        Assert.Null(NotificationsStandin.FindOnPath("no-such-program-" + Guid.NewGuid().ToString("N")));
    }
}
