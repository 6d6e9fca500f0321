using Platform.Core;

namespace Sdk.Core.Firebase;

/// <summary>The receiver object of the push-messaging plugin; its messages arrive on the main thread.</summary>
public sealed class FirebaseMessagingReceiver : Component
{
    public AndroidFirebaseMessagingService? Service { get; set; }

    public void OnMessageReceived(string messageJson) => Service?.OnMessageReceived(messageJson);
    public void OnTokenFetchSucceeded(string token) => Service?.OnTokenFetchSucceeded(token);
    public void OnTokenFetchFailed(string error) => Service?.OnTokenFetchFailed(error);
}
