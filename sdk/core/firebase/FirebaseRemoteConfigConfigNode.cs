using Sdk.Core.Config;

namespace Sdk.Core.Firebase;

/// <summary>
/// Remote configuration: the key of the SDK configuration diff among the remote values, the settings of
/// development and web runs, and how long start-up waits for the plugin.
/// </summary>
public sealed class FirebaseRemoteConfigConfigNode : ConfigNode
{
    public const string NodeKey = "core_firebaseRemoteConfig";
    public const string DefaultName = "Firebase Remote Config Config Node";

    public RemoteConfigEditorMode remoteConfigEditorMode;
    public string appId = "";
    public string apiKey = "";
    public string projectId = "";
    public string coreDiffKey = "CORE_CONFIG_DIFF";

    /// <summary>Seconds the handler waits for the plugin to initialise before it goes on without remote values; 0 or less waits without limit.</summary>
    public float initializeTimeoutSeconds = 10f;

    /// <summary>Seconds the handler waits for a fetch to end before it counts it as failed; 0 or less waits without limit.</summary>
    public float fetchTimeoutSeconds = 10f;

    public override string Key => NodeKey;
}
