namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Veltrim.Assets.AssetsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAssetsService : ICoreService;
