namespace Sdk.Core.Firebase;

/// <summary>The platform's remote-configuration implementation behind <see cref="FirebaseRemoteConfigService"/>.</summary>
public interface IFirebaseRemoteConfig
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;
    event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    event Action? RemoteConfigLoadingFailed;

    bool IsInitialized { get; }
    bool IsRemoteConfigInitialized { get; }
    bool IsRemoteConfigLoaded { get; }
    IReadOnlyDictionary<string, string> RemoteConfig { get; }
    void Initialize();
    void Deinitialize();
    void FetchRemoteConfig();
}
