namespace Sdk.Core.Adverts;

/// <summary>A second, simpler read of the advertising identifier.</summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = false)]
public interface IAdvertisementsService : ICoreService
{
    Task<IAdvertisingIdentifierStatus> GetAdvertisingIdentifierStatusAsync();
}
