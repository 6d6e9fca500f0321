using Platform.Core;
using Platform.Physics3D;

namespace Game.Level;

/// <summary>A trigger volume that gives colliders entering it back their collisions with one chosen collider.</summary>
public sealed class FinishTargetDeignore : Component
{
    public Collider? enableCollisionCollider;
    [NonSerialized] public Collider? thisCollider;

    protected override void Wake()
    {
        thisCollider = GetComponent<Collider>();
        if (thisCollider is null || enableCollisionCollider is null) Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (enableCollisionCollider is { IsDestroyed: false } target && Physics.GetIgnoreCollision(target, other))
            Physics.IgnoreCollision(target, other, false);
    }
}
