namespace Sdk.Core.Firebase;

/// <summary>The platform's remote-configuration implementation behind <see cref="FirebaseRemoteConfigService"/> (not a service itself).</summary>
public interface IFirebaseRemoteConfig : IFirebaseRemoteConfigValues
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}
