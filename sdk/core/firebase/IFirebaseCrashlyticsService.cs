namespace Sdk.Core.Firebase;

/// <summary>Crash reports: custom keys, messages, the user id, exceptions and whether reports are collected.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFirebaseCrashlyticsService : ICoreService
{
    void SetCustomKey(string key, string value);
    void SetCustomKey(string key, int value);
    void SetCustomKey(string key, float value);
    void SetCustomKey(string key, bool value);
    void LogMessage(string message);
    void SetUserId(string userId);
    void LogException(Exception exception);
    void SetCrashlyticsCollectionEnabled(bool enabled);
}
