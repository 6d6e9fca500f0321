using Platform.Core;

namespace Sdk.Core.Threading;

/// <summary>The component on the SDK's persistent object: relays the engine's notifications and drains the main-thread queue.</summary>
public sealed class FrameHost : Component
{
    public event Action? UpdateEvent;
    public event Action? LateUpdateEvent;
    public event Action<bool>? ApplicationPauseEvent;
    public event Action<bool>? ApplicationFocusEvent;
    public event Action? ApplicationQuitEvent;
    public event Action? DisableEvent;

    protected override void Update()
    {
        try { UpdateEvent?.Invoke(); }
        finally { ThreadUtility.InvokeAwaitingCallbacks(); }
    }

    protected override void LateUpdate() => LateUpdateEvent?.Invoke();
    protected override void OnApplicationPause(bool paused) => ApplicationPauseEvent?.Invoke(paused);
    protected override void OnApplicationFocus(bool focused) => ApplicationFocusEvent?.Invoke(focused);
    protected override void OnApplicationQuit() => ApplicationQuitEvent?.Invoke();
    protected override void OnDisable() => DisableEvent?.Invoke();
}
