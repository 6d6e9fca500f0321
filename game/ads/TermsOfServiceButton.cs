using Sdk.Core.Metadata;

namespace Game.Ads;

/// <summary>A menu button that opens the terms of service, as <see cref="PrivacyPolicyButton"/> does the privacy policy.</summary>
public sealed class TermsOfServiceButton : PrivacyPolicyButton
{
    protected override string? MetadataUrl(IApplicationMetadataService metadata) => metadata.GetTermsOfServiceUrl(false);
}
