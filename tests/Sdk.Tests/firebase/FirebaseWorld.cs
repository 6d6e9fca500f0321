using Sdk.Core.Adverts;
using Sdk.Core.Consent;
using Sdk.Core.Firebase;
using Sdk.Core.Threading;
using Sdk.Tests.Consent;
using Sdk.Tests.Core;
using SdkCore = Sdk.Core.Core;

namespace Sdk.Tests.Firebase;

/// <summary>The SDK with the four Firebase services, consent and the frame host on the stand-ins.</summary>
internal static class FirebaseWorld
{
    public static readonly Type[] Services =
    {
        typeof(ConsentService), typeof(AndroidAdvertisingIdService), typeof(FirebaseService), typeof(FirebaseRemoteConfigService),
        typeof(AndroidFirebaseMessagingService), typeof(AndroidFirebaseCrashlyticsService), typeof(IFrameHostService),
    };

    /// <summary>A configuration with the Firebase handler, waiting for it or not, and further nodes.</summary>
    public static string Config(bool wait, string more = "", string diffKey = "CORE_CONFIG_DIFF") =>
        "{\"servicesFacade\":{\"remoteConfigHandlerTypeName\":\"Sdk.Core.Firebase.FirebaseRemoteConfigHandler\"," +
        $"\"waitForRemoteConfig\":{(wait ? "true" : "false")},\"servicesConfig\":{{}}}}," +
        "\"diagnostics\":{\"throwExceptions\":\"false\"}," +
        $"\"core_firebaseRemoteConfig\":{{\"coreDiffKey\":\"{diffKey}\",\"initializeTimeoutSeconds\":1,\"fetchTimeoutSeconds\":1}}," +
        "\"consent\":" + ConsentWorld.Node("Sdk.Core.Consent.PlayerPrefsConsentStatusData", ConsentWorld.Row(3, ConsentWorld.ViewA, false)) +
        more + "}";

    public static SdkWorld Open(string config) => ConsentWorld.Open(config);

    /// <summary>Starts the SDK and runs frames until it has started (also through a wait for remote configuration).</summary>
    public static void Start(SdkWorld w, float seconds = 5f)
    {
        SdkCore.ServiceTypes = Services;
        SdkCore.Initialize();
        Assert.True(w.Host.RunUntil(() => SdkCore.IsInitialized, seconds), "the SDK started:\n" + string.Join("\n", w.Lines.Select(l => l.text)));
    }

    public static IFirebaseService Analytics => SdkCore.GetService<IFirebaseService>()!;
    public static IFirebaseRemoteConfigService RemoteConfig => SdkCore.GetService<IFirebaseRemoteConfigService>()!;
    public static AndroidFirebaseMessagingService Messaging => (AndroidFirebaseMessagingService)SdkCore.GetService<IFirebaseMessagingService>()!;
}
