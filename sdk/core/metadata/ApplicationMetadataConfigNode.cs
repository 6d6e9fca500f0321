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
    [DontSerializeToJson] public string advertisingAttributionReportEndpoint = DefaultAttributionReportEndpoint;
    [DontSerializeToJson] public string appStoreId = "";

    /// <summary>The attribution report endpoint a new node gets, and the one that was the default before it.</summary>
    public static string DefaultAttributionReportEndpoint { get; set; } = "";
    public static string FormerAttributionReportEndpoint { get; set; } = "";

    public override string Key => NodeKey;

    /// <summary>Moves a node still on the former default endpoint to the current one; true when it changed.</summary>
    public bool UpgradeVersion()
    {
        string former = FormerAttributionReportEndpoint, current = DefaultAttributionReportEndpoint;
        if (former.Length == 0 || former == current || advertisingAttributionReportEndpoint != former) return false;
        advertisingAttributionReportEndpoint = current;
        return true;
    }
}
