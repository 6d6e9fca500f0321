namespace Sdk.Core.Firebase;

/// <summary>The remote values: their outcomes, whether they are there, and the fetch.</summary>
public interface IFirebaseRemoteConfigValues
{
    event Action? FirebaseRemoteConfigInitializedSuccessful;
    event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    event Action? RemoteConfigLoadingFailed;

    bool IsRemoteConfigInitialized { get; }
    /// <summary>The last successful fetch brought at least one value.</summary>
    bool IsRemoteConfigLoaded { get; }
    /// <summary>The values of the last successful fetch; the same object shows later fetches.</summary>
    IReadOnlyDictionary<string, string> RemoteConfig { get; }
    void FetchRemoteConfig();
}
