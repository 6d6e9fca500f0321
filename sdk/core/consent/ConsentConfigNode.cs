using Sdk.Core.Config;

namespace Sdk.Core.Consent;

/// <summary>The consent views by type name, the store's type name, and what is asked at start-up.</summary>
public sealed class ConsentConfigNode : ConfigNode
{
    public const string NodeKey = "consent";
    public const string DefaultName = "Consent Config Node";

    /// <summary>None when the configuration has no list (then there are no views and no automatic mask).</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
    public string consentManagementViewTypeName = "";
    public string consentStatusDataTypeName = "";

    public override string Key => NodeKey;
}
