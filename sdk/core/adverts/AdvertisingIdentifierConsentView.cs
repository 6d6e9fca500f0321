using Sdk.Core.Consent;

namespace Sdk.Core.Adverts;

/// <summary>
/// The consent view of the advertising identifier: it asks nothing and answers the states it was given, because this
/// consent follows the device's limit-ad-tracking setting.
/// </summary>
public sealed class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;
    public bool SupportsConsentManagement => false;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> currentStates) => Task.FromResult(new ConsentViewResult(currentStates));
}
