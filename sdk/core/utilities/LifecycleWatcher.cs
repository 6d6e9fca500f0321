using Platform.Core;

namespace Sdk.Core.Utilities;

/// <summary>Tells when its object is destroyed, enabled or disabled (the engine already uses the name Enabled).</summary>
public sealed class LifecycleWatcher : Component
{
    public event Action? Destroyed;
    public event Action? ObjectEnabled;
    public event Action? ObjectDisabled;

    protected override void OnDestroy() => Destroyed?.Invoke();
    protected override void OnEnable() => ObjectEnabled?.Invoke();
    protected override void OnDisable() => ObjectDisabled?.Invoke();
}
