using System.Collections.ObjectModel;
using Platform.Standins;
using Sdk.Core.Logging;
using Sdk.Core.Serialization;
using Sdk.Core.Utilities;

namespace Sdk.Core.Firebase;

/// <summary>
/// Push messaging through the Android plugin "com.tarvox.plugins.firebase.messaging.TarvoxFirebaseMessagingService".
/// Its messages reach a receiver object on the main thread. Only data keys starting with "tarvox." are kept. The
/// token, message texts and values reach the log masked.
/// </summary>
[RequiredServices(typeof(IFirebaseService))]
public sealed class AndroidFirebaseMessagingService : CoreService, IFirebaseMessagingService
{
    public const string PluginClass = "com.tarvox.plugins.firebase.messaging.TarvoxFirebaseMessagingService";
    public const string DataPrefix = "tarvox.";
    public const string MessageIdKey = "google.message_id";

    private const string Name = nameof(AndroidFirebaseMessagingService);

    private Dictionary<string, string> lastMessage = new(StringComparer.Ordinal);
    private readonly HashSet<string> processedMessageIds = new(StringComparer.Ordinal);
    private AndroidJavaClass? plugin;
    private string receiverName = "";

    public event Action<IReadOnlyDictionary<string, string>>? MessageReceived;
    public event Action<string>? TokenReceived;
    public event Action? InitializationSucceeded;
    public event Action? InitializationFailed;

    public IReadOnlyDictionary<string, string> LastMessageData => new ReadOnlyDictionary<string, string>(lastMessage);
    public string PushToken { get; private set; } = "";

    protected override void Initialize()
    {
        plugin = new AndroidJavaClass(PluginClass);
        receiverName = plugin.GetStatic<string>("RECEIVER_OBJECT");
        var receiver = NativeProxyUtility.GetOrAddNativeProxy<FirebaseMessagingReceiver>(receiverName);
        receiver.Service = this;
        plugin.CallStatic("fetchToken");
        ProcessIntentExtras();
    }

    protected override void Deinitialize()
    {
        if (receiverName.Length > 0) NativeProxyUtility.RemoveNativeProxy<FirebaseMessagingReceiver>(receiverName);
        plugin?.Dispose();
        plugin = null;
    }

    internal void OnTokenFetchSucceeded(string token)
    {
        Log.Info($"{nameof(FirebaseMessagingReceiver)} OnTokenFetchSucceeded '{Log.Mask(token)}'.");
        if (!IsInitialized) InitializationSucceeded?.Invoke();
        PushToken = token ?? "";
        TokenReceived?.Invoke(PushToken);
    }

    internal void OnTokenFetchFailed(string error)
    {
        Log.Info($"{nameof(FirebaseMessagingReceiver)} OnTokenFetchFailed '{error}'.");
        if (!IsInitialized) InitializationFailed?.Invoke();
    }

    internal void OnMessageReceived(string messageJson)
    {
        Log.Info($"{nameof(FirebaseMessagingReceiver)} OnMessageReceived.");
        Log.Info($"Message JSON:\n{Log.Mask(messageJson)}");
        lastMessage.Clear();
        try
        {
            var tree = Json.GetPropertyTreeFromJson(messageJson);
            if (tree.GetPropertyTree("data") is { } data)
            {
                foreach (var (key, value) in data.Properties)
                {
                    Log.Info($"Notification data {key} = {Log.Mask(value.Value)}");
                    if (key.StartsWith(DataPrefix, StringComparison.Ordinal)) lastMessage[key] = value.Value ?? "";
                }
            }
        }
        catch (Exception e) when (e is InvalidJsonFormatException or FormatException or ArgumentException)
        {
            Log.Error($"{nameof(FirebaseMessagingReceiver)} Error while loading json\n{e.GetType().Name}\n{e.Message}");
        }
        MessageReceived?.Invoke(LastMessageData);
    }

    public void FetchMessages() => ProcessIntentExtras();

    private void ProcessIntentExtras()
    {
        Log.Info($"{Name}::ProcessIntentExtras");
        using var activity = AndroidBridge.CurrentActivity;
        using var extras = activity.Call<AndroidJavaObject?>("getIntentExtras");
        if (extras is null)
        {
            Log.Info("Intent extras null");
            return;
        }
        Log.Info($"Intent extras size: {extras.Call<int>("size")}");
        using var keySet = extras.Call<AndroidJavaObject>("keySet");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        string? messageId = null;
        foreach (var key in keySet.Call<string[]>("toArray"))
        {
            string value = extras.Call<object?>("get", key)?.ToString() ?? "";
            if (key == MessageIdKey) messageId = value;
            if (key.StartsWith(DataPrefix, StringComparison.Ordinal)) data[key] = value;
            Log.Info($"Intent extras {key} = {Log.Mask(value)}");
        }
        if (messageId is null) return;
        Log.Info("Intent extras contain message, storing data");
        lastMessage = data;
        if (!processedMessageIds.Add(messageId)) return;
        Log.Info("Intent extras contain new message, sending event");
        MessageReceived?.Invoke(LastMessageData);
    }

    public void ClearMessages()
    {
        Log.Info($"{Name}::ClearNotifications");
        plugin?.CallStatic("clearNotifications");
    }

    public void ManualRegisterNotification()
    {
        Log.Info($"{Name}::ManualRegisterNotification");
        plugin?.CallStatic("manualRegisterNotification");
    }
}
