using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Threading;

namespace Sdk.Core.Firebase;

/// <summary>
/// The remote-configuration handler that <c>Core</c> creates at start-up: it fetches the remote values and applies
/// the SDK configuration diff among them (stored, so the next start applies it before any service starts). When
/// <c>Core</c> waits for it, it initialises the plugins itself and calls back once the fetch succeeded, failed, or
/// did not end in time; otherwise it fetches once <c>Core</c> has started. The callback runs exactly once per
/// <see cref="Initialize"/>.
/// </summary>
public sealed class FirebaseRemoteConfigHandler : IRemoteConfigHandler
{
    public const string EmptyKeyMessage = "Core remote config key is empty in Firebase Remote Config Config Node. Cannot download remote diff.";

    private Action? callback;
    private string coreDiffKey = "";
    private FirebaseRemoteConfigConfigNode node = new();
    private IFirebaseRemoteConfig? remoteConfig;
    private Deadline? deadline;
    private bool subscribedToCore;

    public bool IsAwaitable => true;

    public void Initialize(Action? configDownloadedCallback)
    {
        callback = configDownloadedCallback;
        var config = Core.Config ?? ConfigTools.LoadConfig();
        node = config.GetDeserializedPropertyTree<FirebaseRemoteConfigConfigNode>(FirebaseRemoteConfigConfigNode.NodeKey);
        bool waitForRemoteConfig = config.GetDeserializedPropertyTree<ServicesFacadeConfigNode>(ServicesFacadeConfigNode.NodeKey).waitForRemoteConfig;
        coreDiffKey = node.coreDiffKey ?? "";
        if (coreDiffKey.Length == 0)
        {
            if (waitForRemoteConfig) throw new InvalidOperationException(EmptyKeyMessage);
            Log.Warning(EmptyKeyMessage);
            Done();
            return;
        }
        remoteConfig = FirebaseRemoteConfigWrapper.FirebaseRemoteConfig;
        if (waitForRemoteConfig)
        {
            Log.Info("Waiting for config.");
            if (remoteConfig.IsRemoteConfigInitialized)
            {
                FetchStep();
                return;
            }
            remoteConfig.FirebaseRemoteConfigInitializedSuccessful += FetchStep;
            deadline = Deadline.Start(node.initializeTimeoutSeconds, () => GiveUp($"Firebase Remote Config did not initialise within {node.initializeTimeoutSeconds} s; start-up goes on without remote values."));
            FirebaseWrapper.Firebase.Initialize();
            remoteConfig.Initialize();
        }
        else if (Core.IsInitialized) FetchStep();
        else
        {
            Core.InitializationSucceeded += FetchStep;
            subscribedToCore = true;
        }
    }

    private void FetchStep()
    {
        if (remoteConfig is null) return;
        Unsubscribe();
        remoteConfig.RemoteConfigLoadingSucceeded += OnSucceeded;
        remoteConfig.RemoteConfigLoadingFailed += OnFailed;
        Log.Info("Fetching remote config.");
        deadline = Deadline.Start(node.fetchTimeoutSeconds, () => GiveUp($"Firebase Remote Config did not answer the fetch within {node.fetchTimeoutSeconds} s; the values stay as they were."));
        remoteConfig.FetchRemoteConfig();
    }

    private void OnSucceeded(IReadOnlyDictionary<string, string> values)
    {
        Unsubscribe();
        if (values.TryGetValue(coreDiffKey, out var diff)) ApplyPatchFromRemoteConfig(diff, logEmpty: true);
        else Log.Warning("Cannot apply remote diff from Firebase Remote Config. No Core Config diff with key: " + coreDiffKey);
        Done();
    }

    private void OnFailed()
    {
        Unsubscribe();
        Log.Error("Downloading Firebase Remote Config failed.");
        Done();
    }

    private void GiveUp(string message)
    {
        Unsubscribe();
        Log.Error(message);
        Done();
    }

    /// <summary>Applies a non-empty diff to the SDK configuration and stores it; an empty one does nothing.</summary>
    public void ApplyPatchFromRemoteConfig(string diff) => ApplyPatchFromRemoteConfig(diff, logEmpty: false);

    private static void ApplyPatchFromRemoteConfig(string? diff, bool logEmpty)
    {
        bool hasDiff = !string.IsNullOrEmpty(diff);
        if (hasDiff) ConfigTools.ApplyPatch(diff, true);
        if (hasDiff || logEmpty) Log.Info("Core Config patched with remote diff from Firebase Remote Config.");
    }

    private void Done()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    private void Unsubscribe()
    {
        deadline?.Cancel();
        deadline = null;
        if (subscribedToCore) Core.InitializationSucceeded -= FetchStep;
        subscribedToCore = false;
        if (remoteConfig is null) return;
        remoteConfig.FirebaseRemoteConfigInitializedSuccessful -= FetchStep;
        remoteConfig.RemoteConfigLoadingSucceeded -= OnSucceeded;
        remoteConfig.RemoteConfigLoadingFailed -= OnFailed;
    }

    public void Deinitialize(Action? callback)
    {
        Unsubscribe();
        this.callback = null;
        callback?.Invoke();
    }
}
