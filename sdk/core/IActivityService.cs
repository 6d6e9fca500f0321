/*
 * Contract of a service that is entered and exited, optionally with a transition and a result
 * callback; its failed start fails the core unless its type is ignored.
 */
namespace Sdk.Core;

[ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Veltrim.ActivityService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IActivityService : ICoreService
{
    bool IsEntered { get; }
    void Enter();
    void Enter(bool withTransition);
    void Enter(Action<bool>? callback);
    void Enter(bool withTransition, Action<bool>? callback);
    void Exit();
    void Exit(bool withTransition);
    void Exit(Action<bool>? callback);
    void Exit(bool withTransition, Action<bool>? callback);
}
