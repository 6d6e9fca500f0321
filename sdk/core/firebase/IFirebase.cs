namespace Sdk.Core.Firebase;

/// <summary>The platform's analytics implementation behind <see cref="FirebaseService"/>.</summary>
public interface IFirebase
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void LogEventOnce(string name);
    void SetConsent(bool consent);
    void SetUserId(string userId);
    void SetUserPropertyString(string name, string value);
    string AppInstanceId { get; set; }
}
