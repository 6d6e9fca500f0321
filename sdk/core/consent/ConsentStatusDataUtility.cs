namespace Sdk.Core.Consent;

public static class ConsentStatusDataUtility
{
    /// <summary>The stored key of one consent: "consent_status_" and the type's name.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => "consent_status_" + consentType;
}
