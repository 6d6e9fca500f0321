using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Forces;

/// <summary>A drag volume: every body inside converges to its drag, step by step.</summary>
public sealed class TriggerPhysics : Component
{
    public float targetDrag = 1f;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.AttachedRigidbody is not { } body) return;
        body.Drag = body.Drag + (targetDrag - body.Drag) * Math.Clamp(Time.FixedDeltaTime * 5f, 0f, 1f);
    }
}
