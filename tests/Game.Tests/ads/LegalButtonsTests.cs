using Game.Ads;
using Platform.Core;
using Platform.Device;
using Platform.Standins;
using Platform.UI;
using Sdk.Core.Consent;
using Sdk.Core.Metadata;

namespace Game.Tests.ads;

/// <summary>The privacy-policy and terms buttons, and the utility that asks for the privacy policy until it is accepted.</summary>
public sealed class LegalButtonsTests : IDisposable
{
    private readonly AdsWorld _world = new(frameTime: 1f / 20f);
    private readonly List<string> _opened = new();

    public void Dispose() => _world.Dispose();

    private T Button<T>(string url = "") where T : PrivacyPolicyButton, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.AddComponent<Button>();
        var b = o.AddComponent<T>();
        b.urlToOpen = url;
        return b;
    }

    /// <summary>
    /// Empties the list as well as installing the opener, so each call begins a new count.
    /// Returning true reports the address as opened.
    /// </summary>
    private void Record()
    {
        _opened.Clear();
        UrlOpener.Opener = url => { _opened.Add(url); return true; };
    }

    [Fact]
    public void A_button_with_its_own_address_opens_it_before_the_sdk_has_started_and_one_without_waits_for_the_metadata()
    {
        Assert.False(Sdk.Core.Core.IsInitialized);
        Record();
        var own = Button<PrivacyPolicyButton>("https://example.com/privacy");
        var bare = Button<TermsOfServiceButton>();
        own.OnClick();
        // The button without an address has no metadata to ask yet, so this click adds nothing to
        // the list.
        bare.OnClick();
        Assert.Equal(new[] { "https://example.com/privacy" }, _opened);

        _world.Start();
        Record();
        var metadata = Sdk.Core.Core.GetService<IApplicationMetadataService>()!;
        string terms = metadata.GetTermsOfServiceUrl(false);
        Assert.NotEmpty(terms);
        bare.OnClick();
        bare.OnClick();
        Assert.Equal(new[] { terms, terms }, _opened);
        // The address found in the metadata is kept in the button's own field.
        Assert.Equal(terms, bare.urlToOpen);
    }

    [Fact]
    public void The_utility_asks_only_while_the_privacy_policy_is_not_granted()
    {
        _world.Start();
        Assert.True(CustomPrivacyPolicyConsentView.GetConsentStatus(ConsentType.PrivacyPolicy));
        // Start-up may have shown the popup already, so later checks compare with this count and
        // not with zero.
        int shown = PrivacyPopupStandin.ShowCount;
        CustomPrivacyPolicyConsentView.TryAskForPrivacyPolicyConset();
        _world.Host.RunSeconds(1f);
        Assert.Equal(shown, PrivacyPopupStandin.ShowCount);

        CustomPrivacyPolicyConsentView.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Unknown);
        Assert.False(CustomPrivacyPolicyConsentView.GetConsentStatus(ConsentType.PrivacyPolicy));
        CustomPrivacyPolicyConsentView.TryAskForPrivacyPolicyConset();
        Assert.True(_world.Host.RunUntil(() => PrivacyPopupStandin.ShowCount == shown + 1, 3f));
        Assert.True(_world.Host.RunUntil(() => CustomPrivacyPolicyConsentView.GetConsentStatus(ConsentType.PrivacyPolicy), 3f));
    }
}
