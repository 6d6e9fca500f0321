namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Veltrim.Localization.LocalizationService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface ILocalizationService : ICoreService;
