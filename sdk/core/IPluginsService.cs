namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Veltrim.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IPluginsService : ICoreService
{
    event Action? InitializationSucceeded;

    /// <summary>Raised (possibly on the plugin's thread) when new remote configuration was downloaded.</summary>
    event Action? RemoteConfigDownloaded;

    string? GetRemoteConfigValue(string key);
    void LogEvent(string eventName);
}
