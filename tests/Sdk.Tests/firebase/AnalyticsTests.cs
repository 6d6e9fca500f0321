using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Tests.Consent;
using static Sdk.Tests.Firebase.FirebaseWorld;
using CS = Sdk.Core.Consent.ConsentStatus;

namespace Sdk.Tests.Firebase;

public class AnalyticsTests
{
    [Fact]
    public void Parameters_travel_as_a_bundle_in_order_and_kinds_it_cannot_carry_are_left_out()
    {
        using var w = Open(Config(wait: false));
        Start(w);
        Analytics.LogEvent("LEVEL_START_3", new Dictionary<string, object>
        {
            ["CAR_ID"] = "2", ["VIDEO_COUNT"] = 7, ["BIG"] = 5L, ["RATIO"] = 0.5f, ["PRECISE"] = 0.25, ["ON"] = true,
            ["UNSIGNED"] = 3u, ["MONEY"] = 1.5m, ["WHEN"] = DateTime.UnixEpoch, ["NOTHING"] = null!,
        });
        var e = AnalyticsStandin.Events.Last();
        Assert.Equal("LEVEL_START_3", e.Name);
        Assert.Equal(new[] { "CAR_ID", "VIDEO_COUNT", "BIG", "RATIO", "PRECISE", "ON", "NOTHING" }, e.Parameters.Select(p => p.Key));
        Assert.Equal(new object?[] { "2", 7, 5L, 0.5f, 0.25, true, null }, e.Parameters.Select(p => p.Value));
    }

    [Fact]
    public void An_event_once_is_sent_once_per_device()
    {
        using var w = Open(Config(wait: false));
        Start(w);
        Analytics.LogEventOnce("first_open");
        Analytics.LogEventOnce("first_open");
        Assert.Single(AnalyticsStandin.Events, e => e.Name == "first_open");
        Assert.Equal(1, w.Settings.GetInt("event_first_open_tracked"));
    }

    [Theory]
    [InlineData(CS.Granted, CS.Denied, new[] { true })]     // decided at start: sent once, later answers not followed
    [InlineData(CS.Denied, CS.Granted, new[] { false })]
    [InlineData(CS.Unknown, CS.Granted, new[] { true })]    // unknown at start: every later decision is sent
    [InlineData(CS.Unknown, CS.Denied, new[] { false })]
    public void Analytics_and_crash_collection_follow_the_analytics_consent(CS atStart, CS answered, bool[] sent)
    {
        using var w = Open(Config(wait: false));
        w.Settings.SetInt("consent_status_Analytics", (int)atStart);
        ScriptedView.Answer = states => new ConsentViewResult(states.Select(s => s with { ConsentStatus = answered }));
        Start(w);
        ConsentWorld.Await(w, ConsentWorld.Service.AskForConsentAsync(ConsentType.Analytics));
        bool[] Sent(string cls, string member) => AndroidBridge.CallsOf(cls, member).Select(c => (bool)c.Args[0]!).ToArray();
        Assert.Equal(sent, Sent(AndroidFirebase.PluginClass, "setConsent"));
        Assert.Equal(sent, Sent(AndroidFirebaseCrashlyticsService.PluginClass, "setCrashlyticsCollectionEnabled"));
    }

    [Fact]
    public void The_app_instance_identifier_arrives_from_the_plugin()
    {
        using var w = Open(Config(wait: false));
        AnalyticsStandin.InstanceId = "f3b1c2";
        Start(w);
        Assert.True(w.Host.RunUntil(() => Analytics.AppInstanceId == "f3b1c2", 1f));
    }
}
