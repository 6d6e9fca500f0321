using Platform.Core;

namespace Sdk.Core.Firebase;

/// <summary>The one remote-configuration implementation of the process: the first class of the program that implements <see cref="IFirebaseRemoteConfig"/>.</summary>
public static class FirebaseRemoteConfigWrapper
{
    private static IFirebaseRemoteConfig? _remoteConfig;

    static FirebaseRemoteConfigWrapper() => Runtime.WorldReset += () => _remoteConfig = null;

    public static IFirebaseRemoteConfig FirebaseRemoteConfig =>
        _remoteConfig ??= FirebaseWrapper.Create<IFirebaseRemoteConfig>("No Firebase Remote Config implementation found.");
}
