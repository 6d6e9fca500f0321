using Sdk.Core.Config;
using Sdk.Core.Serialization;

namespace Sdk.Core.Metadata;

/// <summary>The title's legal addresses, in general and per device language.</summary>
public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    public const string NodeKey = "core_applicationMetadata";
    public const string DefaultName = "Application Metadata Config Node";

    /// <summary>The attribution report endpoint of other platforms (an editor value, not in the configuration).</summary>
    public const string DefaultAdvertisingAttributionReportEndpoint = "https://attribution.varion.example.com/report";
    public const string FormerDefaultAdvertisingAttributionReportEndpoint = "http://attribution.varion.example.com/report";

    /// <summary>The publishing label of the title (an editor value, not read by the service).</summary>
    [DontSerializeToJson] public int companyIndex;
    public string termsOfServiceUrl = "";
    public string privacyPolicyUrl = "";
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
    [DontSerializeToJson] public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
    [DontSerializeToJson] public string appStoreId = "";

    public override string Key => NodeKey;

    /// <summary>Moves a record still holding the former default endpoint to the current one; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        if (advertisingAttributionReportEndpoint != FormerDefaultAdvertisingAttributionReportEndpoint) return false;
        advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        return true;
    }
}
