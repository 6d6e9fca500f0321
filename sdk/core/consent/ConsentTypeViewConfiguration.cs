namespace Sdk.Core.Consent;

/// <summary>One row of the consent configuration: which view asks for which consent types, and whether at start-up.</summary>
public sealed class ConsentTypeViewConfiguration
{
    public ConsentType consentType;
    public string consentViewTypeName = "";
    public bool askForConsentAutomatically;
}
