namespace Sdk.Core.Metadata;

/// <summary>The application's store identifier and its legal addresses, chosen by the device language.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IApplicationMetadataService : ICoreService
{
    string StoreApplicationIdentifier { get; }
    string GetPrivacyPolicyUrl();
    string GetPrivacyPolicyUrl(bool shouldGetMobileView);
    string GetTermsOfServiceUrl();
    string GetTermsOfServiceUrl(bool shouldGetMobileView);
}
