/*
 * Adds no members to ICoreService; its attributes name a configuration key and make a failed start
 * fail the core unless ignored.
 */
namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Veltrim.Advertisements.AdvertsService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAdvertsService : ICoreService;
