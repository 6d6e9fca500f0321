namespace Sdk.Core.Firebase;

/// <summary>Push messages: the data of the last message, the push token, and notification registration.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseMessagingService : ICoreService
{
    /// <summary>A message arrived or opened the application; its "tarvox." data by key.</summary>
    event Action<IReadOnlyDictionary<string, string>>? MessageReceived;
    event Action<string>? TokenReceived;

    IReadOnlyDictionary<string, string> LastMessageData { get; }
    void ClearMessages();
    string PushToken { get; }
    /// <summary>Reads the message that opened the application, as at start-up.</summary>
    void FetchMessages();
    void ManualRegisterNotification();
}
