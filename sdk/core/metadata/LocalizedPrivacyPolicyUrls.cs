namespace Sdk.Core.Metadata;

/// <summary>The privacy-policy and terms-of-service addresses for one device language (two-letter code).</summary>
public sealed class LocalizedPrivacyPolicyUrls
{
    public string isoLanguageCode = "";
    public string privacyPolicyUrl = "";
    public string termsOfServiceUrl = "";
}
