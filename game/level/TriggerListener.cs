using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A relay added in code to a collider: its owner hears every solid collider that enters.</summary>
public sealed class TriggerListener : Component
{
    public event Action? OnVolumeEnterHandle;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsTrigger) OnVolumeEnterHandle?.Invoke();
    }
}
