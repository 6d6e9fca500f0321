using Platform.Core;
using Platform.Standins;
using Sdk.Core.Adverts;
using Sdk.Core.Consent;
using Sdk.Core.Threading;
using Sdk.Tests.Consent;
using static Sdk.Tests.Consent.ConsentWorld;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Adverts;

public class AdvertisingIdTests
{
    private static AdvertisingIdService AdId => (AdvertisingIdService)SdkCore.GetService<IAdvertisingIdService>()!;

    private static string Timeouts(float seconds) =>
        $",\"advertising_id\":{{\"fetchTimeoutSeconds\":{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},\"ads\":{{\"fetchTimeoutSeconds\":{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";

    [Fact]
    public void The_device_setting_decides_the_status_and_only_a_change_is_told_on_the_main_thread()
    {
        using var w = Open(Config(Node("Sdk.Core.Consent.PlayerPrefsConsentStatusData")));
        Answering(limitAdTracking: true);
        var told = new List<(ConsentStatus status, bool mainThread)>();
        SdkCore.InitializationSucceeded += () => AdId.ConsentStatusChanged += s => told.Add((s, ThreadUtility.IsMainThread));
        Start(w);
        Assert.Equal(ConsentStatus.Unknown, AdId.GetCachedConsentStatus());
        Assert.True(w.Host.RunUntil(() => AdId.GetCachedConsentStatus() == ConsentStatus.Denied, 1f));
        Assert.Equal(ConsentStatus.Denied, Service.GetConsentStatus(ConsentType.AdvertisingIdentifier));

        Answering(limitAdTracking: false);
        Assert.True(Await(w, AdId.GetAdvertisingIdInfoAsync()).IsSupported);
        Await(w, AdId.GetAdvertisingIdInfoAsync());
        Assert.Equal(new[] { (ConsentStatus.Denied, true), (ConsentStatus.Granted, true) }, told);
        // whatever was stored for it, the consent follows the device
        Service.SetConsentStatus(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        Assert.Equal(ConsentStatus.Granted, Service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void Callers_asking_while_a_fetch_is_in_flight_share_one_device_request()
    {
        using var w = Open(Config(Node("Sdk.Core.Consent.PlayerPrefsConsentStatusData")));
        Start(w, typeof(AndroidAdvertisingIdService), typeof(IFrameHostService));
        AdvertisingIdStandin.Id = "5c4e1a2b-0000-4f6e-9d3a-1234567890ab";
        var first = AdId.GetAdvertisingIdInfoAsync();
        var second = AdId.GetAdvertisingIdInfoAsync();
        var info = Await(w, first);
        Assert.Same(info, Await(w, second));
        Assert.Single(AndroidBridge.CallsOf(AndroidAdvertisingIdService.PluginClass, "fetchAdvertisingIdInfo"));
        Assert.Equal("5c4e1a2b-0000-4f6e-9d3a-1234567890ab", info.Id);
        // personal data never reaches the log in the clear
        Assert.DoesNotContain(w.Lines, l => l.text.Contains("5c4e1a2b-0000", StringComparison.Ordinal));
        Assert.True(w.Logged(LogLevel.Info, "id: 5c4e********"));
    }

    [Fact]
    public void A_device_that_answers_too_late_ends_the_fetch_at_its_deadline_and_still_counts_when_it_answers()
    {
        using var w = Open(Config(Node("Sdk.Core.Consent.PlayerPrefsConsentStatusData", Row(1, ViewA, true)), Timeouts(0.5f)));
        AdvertisingIdStandin.Outcome = StandinOutcome.Late;
        AdvertisingIdStandin.LateSeconds = 2f;
        Start(w);
        // the consent service waited for the device once at start-up; the deadline let its ask go on
        Assert.True(w.Host.RunUntil(() => ScriptedView.Shown.Count == 1, 1f));
        Assert.Equal(ConsentStatus.Unknown, Service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        Assert.True(w.Logged(LogLevel.Warning, "the device did not answer in time"));
        Assert.True(w.Host.RunUntil(() => AdId.GetCachedConsentStatus() == ConsentStatus.Granted, 3f));
    }

    [Theory]
    [InlineData(StandinOutcome.Ready, true, "")]
    [InlineData(StandinOutcome.Failed, true, "Advertising identifier is not available on this device")]
    [InlineData(StandinOutcome.Never, false, "The device did not answer in time.")]
    public void The_advertisements_service_reads_the_identifier_or_ends_unsupported(StandinOutcome outcome, bool supported, string error)
    {
        using var w = Open(Config("", Timeouts(0.5f)));
        Start(w, typeof(AdvertisementsService), typeof(IFrameHostService));
        AdvertisingIdStandin.Outcome = outcome;
        var status = Await(w, SdkCore.GetService<IAdvertisementsService>()!.GetAdvertisingIdentifierStatusAsync());
        Assert.Equal((supported, error), (status.IsSupported, status.ErrorMessage));
        Assert.Equal(outcome == StandinOutcome.Ready, status.AdvertisingIdentifier.Length == 36);
    }
}
