namespace Sdk.Core.Firebase;

/// <summary>The analytics service: events without and with parameters (values are texts or integers).</summary>
public interface IFirebaseService : ICoreService
{
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
