namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Veltrim.Audio.AudioService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IAudioService : ICoreService;
