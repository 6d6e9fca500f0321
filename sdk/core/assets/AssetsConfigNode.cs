using Sdk.Core.Config;

namespace Sdk.Core.Assets;

/// <summary>The "CoreAssets" configuration: declared resources, their default server and the download and cache limits.</summary>
public class AssetsConfigNode : ConfigNode
{
    public const string NodeKey = "CoreAssets";
    public const string DefaultFileName = "Assets Config Node";

    /// <summary>Milliseconds a download may take in all (and may go without receiving data).</summary>
    public int timeout = 60000;
    /// <summary>Days a temporary file may go unread before the start-up clean-up deletes it.</summary>
    public int temporaryResourcesRetention = 7;
    public AssetsServerConfig serverConfig = new();
    public List<AssetsResource> resources = new();

    private TimeSpan? _retention;

    public override string Key => NodeKey;

    public TimeSpan TemporaryResourcesRetentionTimeSpan => _retention ??= TimeSpan.FromDays(temporaryResourcesRetention);

    /// <summary>The first resource with exactly this identifier; an argument error when there is none.</summary>
    public AssetsResource FindResource(string? identifier) =>
        resources.FirstOrDefault(r => r is not null && r.identifier == identifier)
        ?? throw new ArgumentException($"Could not find resource named \"{identifier}\" in Assets config.", nameof(identifier));
}
