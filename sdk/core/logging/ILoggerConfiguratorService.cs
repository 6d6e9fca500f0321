namespace Sdk.Core.Logging;

[ServiceTypeKey("servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Veltrim.FilteredLoggerConfigurator.LoggerConfiguratorService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILoggerConfiguratorService : ICoreService
{
    ILoggerOutputConfig? LoggerOutputConfig { get; }
}
