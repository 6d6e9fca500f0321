using Platform.Core;
using Platform.Standins;

namespace Platform.Tests.standins;

public class StandinSettingsTests
{
    [Fact]
    public void The_settings_file_drives_each_stand_in_and_reports_what_it_cannot_use()
    {
        using var w = new StandinWorld("""
            {
              "advertisingId": { "outcome": "late", "lateSeconds": 4, "limitAdTracking": true, "id": "abc", "colour": "red" },
              "remoteConfig": { "fetch": "garbage", "initialize": "failed", "values": { "n": 12, "on": true, "diff": { "a": 1 }, "s": "x" } },
              "privacyPopup": { "outcome": "never", "lateSeconds": -1 },
              "device": { "language": "pl", "hasLocale": "yes" },
              "adMediation": {}
            }
            """);
        w.Host.ExpectErrors("'remoteConfig.initialize' must be one of", "'privacyPopup.lateSeconds' must be a number of seconds", "'device.hasLocale' must be true or false");
        Assert.Equal((StandinOutcome.Late, 4f, true, "abc"), (AdvertisingIdStandin.Outcome, AdvertisingIdStandin.LateSeconds, AdvertisingIdStandin.LimitAdTracking, AdvertisingIdStandin.Id));
        Assert.Equal(StandinOutcome.Garbage, RemoteConfigStandin.FetchOutcome);
        Assert.Equal(StandinOutcome.Ready, RemoteConfigStandin.InitializeOutcome);
        Assert.Equal(new Dictionary<string, string> { ["n"] = "12", ["on"] = "true", ["diff"] = "{ \"a\": 1 }", ["s"] = "x" }, RemoteConfigStandin.Values);
        Assert.Equal((StandinOutcome.Never, 3f), (PrivacyPopupStandin.Outcome, PrivacyPopupStandin.LateSeconds));
        Assert.Equal(("pl", true), (DeviceStandin.Language, DeviceStandin.HasLocale));

        Assert.True(w.Logged(LogLevel.Warning, "standins.json: unknown key 'advertisingId.colour' is not read"));
        Assert.True(w.Logged(LogLevel.Warning, "standins.json: unknown section 'adMediation' is not read"));
        Assert.True(w.Logged(LogLevel.Error, "'remoteConfig.initialize' must be one of \"ready\", \"late\", \"never\"; the default is kept"));
        Assert.True(w.Logged(LogLevel.Error, "'privacyPopup.lateSeconds' must be a number of seconds"));
        Assert.True(w.Logged(LogLevel.Error, "'device.hasLocale' must be true or false"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_leaves_every_stand_in_at_its_defaults(string text)
    {
        using var w = new StandinWorld(text);
        w.Host.ExpectErrors("standins.json: ");
        Assert.Equal(StandinOutcome.Ready, MessagingStandin.TokenOutcome);
        Assert.True(w.Logged(LogLevel.Error, "standins.json:"));
    }

    [Fact]
    public void A_values_file_in_the_data_folder_is_fetched_and_one_outside_it_is_refused()
    {
        using var w = new StandinWorld("""{ "remoteConfig": { "values": { "a": "1", "b": "1" }, "valuesFile": "remote.json" } }""");
        File.WriteAllText(Path.Combine(w.Dir, "remote.json"), """{ "b": "2", "_GAME_DEBUG": true }""");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["_GAME_DEBUG"] = "true" }, RemoteConfigStandin.FetchedValues().ToDictionary());

        w.Host.ExpectErrors("'remoteConfig.valuesFile' must name a file inside the data folder");
        RemoteConfigStandin.ValuesFile = "../elsewhere.json";
        Assert.Equal(2, RemoteConfigStandin.FetchedValues().Count);
        Assert.True(w.Logged(LogLevel.Error, "must name a file inside the data folder"));
    }
}
