namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Veltrim.Input.InputService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IInputService : ICoreService
{
    Platform.Core.SceneObject? EventSystem { get; }
}
