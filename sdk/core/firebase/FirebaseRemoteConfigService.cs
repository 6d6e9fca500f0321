namespace Sdk.Core.Firebase;

/// <summary>The remote-configuration service; every call goes to the platform's implementation.</summary>
[RequiredServices(typeof(IFirebaseService))]
public sealed class FirebaseRemoteConfigService : CoreService, IFirebaseRemoteConfigService
{
    private readonly IFirebaseRemoteConfig remoteConfig = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;

    public event Action? FirebaseRemoteConfigInitializedSuccessful
    {
        add => remoteConfig.FirebaseRemoteConfigInitializedSuccessful += value;
        remove => remoteConfig.FirebaseRemoteConfigInitializedSuccessful -= value;
    }

    public event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded
    {
        add => remoteConfig.RemoteConfigLoadingSucceeded += value;
        remove => remoteConfig.RemoteConfigLoadingSucceeded -= value;
    }

    public event Action? RemoteConfigLoadingFailed
    {
        add => remoteConfig.RemoteConfigLoadingFailed += value;
        remove => remoteConfig.RemoteConfigLoadingFailed -= value;
    }

    public bool IsRemoteConfigInitialized => remoteConfig.IsRemoteConfigInitialized;
    public bool IsRemoteConfigLoaded => remoteConfig.IsRemoteConfigLoaded;
    public IReadOnlyDictionary<string, string> RemoteConfig => remoteConfig.RemoteConfig;

    protected override void Initialize() => remoteConfig.Initialize();
    protected override void Deinitialize() => remoteConfig.Deinitialize();

    public void FetchRemoteConfig() => remoteConfig.FetchRemoteConfig();
}
