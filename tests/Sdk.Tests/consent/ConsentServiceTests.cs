using Platform.Core;
using Platform.Standins;
using Sdk.Core.Consent;
using static Sdk.Tests.Consent.ConsentWorld;
using PP = Sdk.Core.Consent.ConsentType;
using CS = Sdk.Core.Consent.ConsentStatus;

namespace Sdk.Tests.Consent;

public class ConsentServiceTests
{
    private const string Store = "Sdk.Core.Consent.PlayerPrefsConsentStatusData";
    private static readonly string[] AutomaticRows = { Row(1, ViewA, true), Row(2, ViewA, true), Row(16, ViewB, false) };

    [Theory]
    [InlineData(PP.PrivacyPolicy, "consent_status_PrivacyPolicy")]
    [InlineData(PP.Analytics, "consent_status_Analytics")]
    [InlineData(PP.Profiling, "consent_status_Profiling")]
    [InlineData(PP.Over16YearsOld, "consent_status_Over16YearsOld")]
    [InlineData(PP.AdvertisingIdentifier, "consent_status_AdvertisingIdentifier")]
    public void Each_single_type_is_stored_under_its_key(PP type, string key)
    {
        using var w = Open(Config(Node(Store)));
        Start(w);
        Service.SetConsentStatus(type, CS.Denied);
        Assert.True(w.Host.RunUntil(() => Service.GetConsentStatus(PP.AdvertisingIdentifier) != CS.Unknown, 1f));
        Assert.Equal(key, ConsentStatusDataUtility.GetConsentStatusPrefKey(type));
        Assert.Equal(2, w.Settings.GetInt(key));
        // the advertising identifier is answered by the device, never by the store
        Assert.Equal(type == PP.AdvertisingIdentifier ? CS.Granted : CS.Denied, Service.GetConsentStatus(type));
    }

    [Theory]
    [InlineData(PP.None)]
    [InlineData(PP.PrivacyPolicy | PP.Analytics)]
    [InlineData(PP.All)]
    [InlineData((PP)32)]
    public void A_mask_is_read_as_unknown_with_the_bitmask_warning(PP mask)
    {
        using var w = Open(Config(Node(Store)));
        Start(w);
        Service.SetConsentStatus(PP.All, CS.Granted);
        Assert.Equal(CS.Unknown, Service.GetConsentStatus(mask));
        Assert.True(w.Logged(LogLevel.Warning, "ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask."));
    }

    [Fact]
    public void Setting_a_mask_stores_every_type_of_it_silently()
    {
        using var w = Open(Config(Node(Store)));
        Start(w);
        int events = 0;
        Service.ConsentStatusChanged += (_, _) => events++;
        Service.SetConsentStatus(PP.PrivacyPolicy | PP.Analytics, CS.Granted);
        Assert.Equal((1, 1, 0), (w.Settings.GetInt("consent_status_PrivacyPolicy"), w.Settings.GetInt("consent_status_Analytics"), w.Settings.GetInt("consent_status_Profiling")));
        Assert.Equal(0, events);
    }

    [Fact]
    public void The_automatic_ask_shows_the_shared_view_once_and_every_change_reaches_listeners_once()
    {
        using var w = Open(Config(Node(Store, AutomaticRows)));
        var events = new List<(PP, CS)>();
        ScriptedView.Answer = states => new ConsentViewResult(states.Select(s => s with { ConsentStatus = CS.Granted }));
        Sdk.Core.Core.InitializationSucceeded += () => Service.ConsentStatusChanged += (t, s) => events.Add((t, s));
        Start(w);
        Assert.True(w.Host.RunUntil(() => ScriptedView.Shown.Count > 0 && Service.GetConsentStatus(PP.Analytics) == CS.Granted, 2f));
        w.Host.RunFrames(5);

        var shown = Assert.Single(ScriptedView.Shown);
        Assert.Equal(new[] { new ConsentState(PP.PrivacyPolicy, CS.Unknown), new ConsentState(PP.Analytics, CS.Unknown) }, shown);
        Assert.Equal(0, OtherView.Shows);
        // the device's advertising-identifier answer and the two answers of the view, each once
        Assert.Equal(new[] { (PP.AdvertisingIdentifier, CS.Granted), (PP.PrivacyPolicy, CS.Granted), (PP.Analytics, CS.Granted) }, events);
        Assert.Equal(1, w.Settings.GetInt("consent_status_PrivacyPolicy"));
    }

    [Fact]
    public void Answers_survive_a_restart_and_nothing_known_is_asked_again()
    {
        using var w = Open(Config(Node(Store, AutomaticRows)));
        ScriptedView.Answer = states => new ConsentViewResult(states.Select(s => s with { ConsentStatus = s.ConsentType == PP.Analytics ? CS.Denied : CS.Granted }));
        Start(w);
        Assert.True(w.Host.RunUntil(() => Service.GetConsentStatus(PP.Analytics) == CS.Denied, 2f));
        Sdk.Core.Core.Deinitialize();
        w.Host.RunFrame();

        ScriptedView.Shown.Clear();
        Start(w);
        w.Host.RunFrames(10);
        Assert.Empty(ScriptedView.Shown);
        Assert.Equal((CS.Granted, CS.Denied), (Service.GetConsentStatus(PP.PrivacyPolicy), Service.GetConsentStatus(PP.Analytics)));
    }

    [Fact]
    public void Asking_for_one_type_shows_the_views_whole_mask_and_an_unchanged_answer_changes_nothing()
    {
        using var w = Open(Config(Node("Sdk.Tests.Consent.CountingStore", Row(1, ViewA, false), Row(2, ViewA, false))));
        Start(w);
        int events = 0;
        Service.ConsentStatusChanged += (t, _) => { if (t != PP.AdvertisingIdentifier) events++; };
        var result = Await(w, Service.AskForConsentAsync(PP.Analytics));
        Assert.False(result.IsError);
        Assert.Equal(new[] { PP.PrivacyPolicy, PP.Analytics }, ScriptedView.Shown.Single().Select(s => s.ConsentType));
        Assert.Equal((0, 0), (events, CountingStore.Saves));
    }

    [Fact]
    public void A_type_no_view_serves_is_refused_at_once()
    {
        using var w = Open(Config(Node(Store, Row(1, ViewA, false))));
        Start(w);
        AdvertisingIdStandin.Outcome = StandinOutcome.Never;
        var task = Service.AskForConsentAsync(PP.Profiling);
        Assert.True(task.IsCompleted);
        Assert.Equal("Unable to ask for consent. Unsupported consent type.", Await(w, task).Error);
        Assert.True(w.Logged(LogLevel.Error, "ConsentService AskForConsentAsync unable to ask for consent of type 'Profiling'. Supported consent types are 'PrivacyPolicy'."));
    }

    [Fact]
    public void An_error_of_a_later_view_applies_nothing_of_an_earlier_one()
    {
        using var w = Open(Config(Node(Store, Row(1, ViewA, false), Row(16, ViewB, false))));
        Start(w);
        ScriptedView.Answer = states => new ConsentViewResult(states.Select(s => s with { ConsentStatus = CS.Granted }));
        OtherView.Answer = _ => new ConsentViewResult("closed");
        var result = Await(w, Service.AskForConsentAsync(PP.PrivacyPolicy | PP.Over16YearsOld));
        Assert.Equal("closed", result.Error);
        Assert.Equal(CS.Unknown, Service.GetConsentStatus(PP.PrivacyPolicy));
    }

    [Fact]
    public void A_view_that_throws_faults_the_ask_and_applies_nothing()
    {
        using var w = Open(Config(Node(Store, Row(1, "Sdk.Tests.Consent.FailingView", false))));
        Start(w);
        var task = Service.AskForConsentAsync(PP.PrivacyPolicy);
        Assert.True(w.Host.RunUntil(() => task.IsCompleted, 2f));
        Assert.True(task.IsFaulted);
        Assert.Equal(CS.Unknown, Service.GetConsentStatus(PP.PrivacyPolicy));
    }

    [Theory]
    [InlineData("", "'ConsentConfigNode' is not set up. This is required for ConsentService to work.")]
    [InlineData("{\"consentTypeViewConfigurations\":[{\"consentType\":1,\"consentViewTypeName\":\"Nowhere.View\"}],\"consentStatusDataTypeName\":\"Nowhere.Store\"}",
        "ConsentService consent view type 'Nowhere.View' not found. Check 'ConsentConfigNode'.")]
    [InlineData("{\"consentTypeViewConfigurations\":[{\"consentType\":1,\"consentViewTypeName\":\"Sdk.Core.Consent.ConsentService\"}],\"consentStatusDataTypeName\":\"Sdk.Core.Consent.ConsentService\"}",
        "ConsentStatusController could not create instance of 'Sdk.Core.Consent.ConsentService'. Consent statuses won't be saved. Check 'ConsentConfigNode'")]
    public void Configuration_mistakes_are_logged_and_leave_every_consent_unknown(string node, string error)
    {
        using var w = Open(Config(node));
        Start(w);
        Service.SetConsentStatus(PP.PrivacyPolicy, CS.Granted);
        Assert.True(w.Logged(LogLevel.Error, error));
        Assert.Equal(CS.Unknown, Service.GetConsentStatus(PP.PrivacyPolicy));
        Assert.True(Await(w, Service.AskForConsentAsync(PP.PrivacyPolicy)).IsError);
        Assert.Equal("Configuration consent view is not configured.", Await(w, Service.OpenConsentManagementAsync()).Error);
    }

    [Fact]
    public void A_view_configured_for_types_it_cannot_show_is_a_configuration_error()
    {
        using var w = Open(Config(Node(Store, Row(1 | 16, ViewA, false))));
        w.Host.ExpectErrors("does not support consent types 'Over16YearsOld'");
        Start(w);
        var result = Await(w, Service.AskForConsentAsync(PP.PrivacyPolicy));
        Assert.Equal("Configuration error. Invalid consent type for view.", result.Error);
        Assert.True(w.Logged(LogLevel.Error, "does not support consent types 'Over16YearsOld'"));
        Assert.Empty(ScriptedView.Shown);
    }
}
