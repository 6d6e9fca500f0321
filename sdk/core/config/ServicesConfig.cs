namespace Sdk.Core.Config;

/// <summary>The implementation type names of the type-keyed services.</summary>
public sealed class ServicesConfig
{
    public string activityModuleType = "";
    public string inputServiceType = "";
    public string frameHostServiceType = "";
    public string uiModuleType = "";
    public string assetsServiceType = "";
    public string advertsServiceType = "";
    public string audioServiceType = "";
    public string dataServiceType = "";
    public string localizationServiceType = "";
    public string loggerConfiguratorServiceType = "";
    public string pluginsServiceType = "";
    public string stateServiceType = "";
    public string dateTimeServiceType = "";
}
