namespace Sdk.Core.Firebase;

/// <summary>
/// The analytics calls: events without and with parameters (text, bool, 32- and 64-bit integer, float, double or
/// no value; other kinds are left out), once-only events, the collection consent, the user id and properties.
/// </summary>
public interface IFirebaseAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    /// <summary>Logs the event the first time it is asked for on this device.</summary>
    void LogEventOnce(string name);
    void SetConsent(bool consent);
    void SetUserId(string userId);
    void SetUserPropertyString(string name, string value);
    string AppInstanceId { get; set; }
}
