namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Veltrim.Data.DataService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IDataService : ICoreService;
