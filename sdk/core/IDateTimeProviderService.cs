namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IDateTimeProviderService : ICoreService;
