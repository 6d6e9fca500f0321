namespace Sdk.Core;

/// <summary>Fetches remote configuration and applies its configuration diff.</summary>
public interface IRemoteConfigHandler
{
    bool IsAwaitable { get; }
    void Initialize(Action? configDownloadedCallback);
    void Deinitialize(Action? callback);
}
