using Sdk.Core.Config;
using Sdk.Core.Serialization;

namespace Sdk.Core.Metadata;

/// <summary>The title's legal addresses, in general and per device language.</summary>
public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    public const string NodeKey = "core_applicationMetadata";
    public const string DefaultName = "Application Metadata Config Node";

    /// <summary>The publishing label of the title (an editor value, not read by the service).</summary>
    [DontSerializeToJson] public int companyIndex;
    public string termsOfServiceUrl = "";
    public string privacyPolicyUrl = "";
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
    /// <summary>The attribution report endpoint and store id of other platforms (editor values, not in the configuration).</summary>
    [DontSerializeToJson] public string advertisingAttributionReportEndpoint = "";
    [DontSerializeToJson] public string appStoreId = "";

    public override string Key => NodeKey;
}
