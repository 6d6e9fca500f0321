/*
 * Shows the privacy popup through PrivacyPolicyView and checks its texts, the consents it returns
 * and the clean-up afterwards. Show puts the popup up at once and returns a task, which ends when
 * the popup is accepted or its deadline passes; the tests inspect PrivacyPopupStandin in between
 * and then await the result while the host runs. Only one popup may be open at a time, so a test
 * has to let its popup close.
 */
using Platform.Core;
using Platform.Standins;
using Sdk.Core.Consent;
using Sdk.Core.Metadata;
using Sdk.Core.Privacy;
using Sdk.Core.Threading;
using Sdk.Core.Utilities;
using Sdk.Tests.Consent;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Privacy;

public class PrivacyPolicyViewTests
{
    /// <summary>
    /// Both nodes are appended to the consent configuration, hence the leading commas. An empty
    /// popup node keeps the default texts and settings that the first test expects.
    /// </summary>
    private static string Config(string popupNode = "{}") => ConsentWorld.Config("",
        ",\"core.default_pp_screen\":" + popupNode +
        ",\"core_applicationMetadata\":{\"privacyPolicyUrl\":\"https://example.com/pp\",\"termsOfServiceUrl\":\"https://example.com/tos\"}");

    /// <summary>
    /// The types the popup is asked about; a granted result must list the same types in the same
    /// order.
    /// </summary>
    private static readonly ConsentState[] Unknown = { new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Unknown) };

    [Fact]
    public void Accepting_the_popup_grants_every_type_it_was_shown_for()
    {
        using var w = ConsentWorld.Open(Config());
        w.Host.ExpectErrors("There is no Localization module in the project.");
        ConsentWorld.Start(w, typeof(ApplicationMetadataService), typeof(IFrameHostService));
        // The task is kept and not awaited yet, because it cannot end before Accept is called
        // further down.
        var task = new PrivacyPolicyView().Show(Unknown);
        Assert.True(PrivacyPopupStandin.IsShowing && Platform.Core.Application.IsPaused);
        Assert.Equal(new PrivacyPopupStandin.PopupTexts("Important Notice", "I confirm I have read and accept the Privacy Policy and Terms of Service.",
            "Terms of Service", "Privacy Policy", "Accept & Continue", "https://example.com/tos", "https://example.com/pp",
            "You need to accept the privacy policy first."), PrivacyPopupStandin.Texts);
        // without a localization service the written texts are shown, and the missing module is reported
        Assert.True(w.Logged(LogLevel.Error, "There is no Localization module in the project. Check your Privacy Policy View Config Node."));

        // The refusal comes back as an error in the result and not as an exception, and the first
        // popup stays open.
        var second = new PrivacyPolicyView().Show(Unknown);
        Assert.Equal("Can't show multiple consent screens at once", ConsentWorld.Await(w, second).Error);

        PrivacyPopupStandin.Accept();
        var result = ConsentWorld.Await(w, task);
        Assert.Equal(new[] { new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Granted) }, result.ConsentsStates);
        Assert.False(PrivacyPopupStandin.IsShowing || Platform.Core.Application.IsPaused);
        // The receiver of the native answer is registered under a fixed name and must be gone once
        // the popup has closed.
        Assert.Null(NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ReceiverObjectName));
    }

    [Fact]
    public void With_the_localization_service_the_popup_shows_the_translations_and_a_missing_one_as_its_key()
    {
        // The translations leave out "pp_popup_title", so the title has to fall back to its key
        // while the other five texts are translated.
        const string translations = ",\"localization\":{\"languages\":[{\"name\":\"English\",\"translatedName\":\"English\",\"isSupported\":true}]," +
            "\"forceDefaultLanguage\":true,\"languageTranslationsCollection\":{\"english\":{\"pp_popup_contents_both\":\"Read this.\"," +
            "\"pp_tos_button_label\":\"Terms\",\"pp_privacy_policy_button_label\":\"Privacy\",\"pp_ack_button_label\":\"OK\",\"pp_cancel_label\":\"No\"}}}";
        using var w = ConsentWorld.Open(ConsentWorld.Config("", translations + ",\"core.default_pp_screen\":{}"));
        ConsentWorld.Start(w, typeof(Sdk.Core.Localization.LocalizationService), typeof(Sdk.Core.ILocalizationService), typeof(IFrameHostService));
        _ = new PrivacyPolicyView().Show(Unknown);
        var texts = PrivacyPopupStandin.Texts!;
        Assert.Equal(("pp_popup_title", "Read this.", "Terms", "Privacy", "OK", "No"),
            (texts.Title, texts.Description, texts.TermsButton, texts.PrivacyButton, texts.AcceptButton, texts.CancelMessage));
        // Closes the popup, whose task nobody awaits here, so that it is not left showing at the
        // end of the test.
        PrivacyPopupStandin.Accept();
    }

    [Fact]
    public void A_popup_that_never_reports_ends_the_showing_at_its_deadline_with_nothing_granted()
    {
        // A one-second deadline keeps the test short; the waits of 2 s below must stay longer than
        // it, or they would give up before the view does.
        using var w = ConsentWorld.Open(Config("{\"closeTimeoutSeconds\":1,\"pauseGameWhenDisplayingPopup\":false}"));
        w.Host.ExpectErrors("There is no Localization module in the project.", "PrivacyPolicyView: the privacy popup did not report in 1 s");
        ConsentWorld.Start(w, typeof(IFrameHostService));
        PrivacyPopupStandin.Outcome = StandinOutcome.Never;
        var result = ConsentWorld.Await(w, new PrivacyPolicyView().Show(Unknown), 2f);
        Assert.Equal("The privacy popup did not answer in time.", result.Error);
        Assert.False(PrivacyPopupStandin.IsShowing);
        // with no metadata service the popup gets no addresses, and a second popup may show again
        Assert.Equal(("", ""), (PrivacyPopupStandin.Texts!.TermsUrl, PrivacyPopupStandin.Texts.PrivacyUrl));
        // The outcome is still Never, so this second popup also ends at its deadline with an
        // error. Only an error beginning with "Can't" would mean that the first showing still
        // blocks new ones.
        Assert.False(ConsentWorld.Await(w, new PrivacyPolicyView().Show(Unknown), 2f).Error.StartsWith("Can't", StringComparison.Ordinal));
    }
}
