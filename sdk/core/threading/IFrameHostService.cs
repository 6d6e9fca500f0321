using System.Collections;

namespace Sdk.Core.Threading;

/// <summary>Per-frame and application notifications, timed routines and delayed calls for SDK code.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/frameHostServiceType", "Veltrim.Runtime.FrameHostService")]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IFrameHostService : ICoreService
{
    event Action? PerFrame;
    event Action? LatePerFrame;
    event Action<bool>? ApplicationPause;
    event Action<bool>? ApplicationFocus;
    event Action? ApplicationQuit;
    event Action? Disable;
    void InvokeAfterRealtime(Action callback, float seconds);
    void InvokeAfter(Action callback, float seconds);
    void CancelInvokeAfter(Action callback);
    void StartRoutine(IEnumerator routine);
    void StartRoutine(IEnumerator routine, Action<IEnumerator>? completion);
    void StopRoutine(IEnumerator routine);
}
