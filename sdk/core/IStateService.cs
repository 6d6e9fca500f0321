namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Veltrim.States.StateService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IStateService : ICoreService
{
    bool IsStarted { get; }
    bool IsShuttingDown { get; }
    bool IsSwitchingState { get; }
    event Action? StartSucceeded;
    event Action? StartFailed;
    event Action<IState?, IState?>? ActiveStateChanged;
    void StartUp();
    void ShutDown(Action callback);
    void EnterState(string identifier);
    void ExitState(IState state);
    void ProcessBackRequest();
}
