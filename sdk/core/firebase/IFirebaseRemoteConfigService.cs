namespace Sdk.Core.Firebase;

/// <summary>The remote-configuration service: the fetched values by key, and whether they are there.</summary>
public interface IFirebaseRemoteConfigService : ICoreService
{
    IReadOnlyDictionary<string, string> RemoteConfig { get; }
    bool IsRemoteConfigInitialized { get; }
    bool IsRemoteConfigLoaded { get; }
}
