using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>The ragdoll of a level bystander: every body and collider below its container, held still until it goes limp once.</summary>
public sealed class BystanderRagdoll
{
    public readonly List<Rigidbody> Rigids = new();
    public readonly List<Collider> Colliders = new();
    public bool Activated { get; private set; }

    public void Collect(SceneObject? container)
    {
        Rigids.Clear();
        Colliders.Clear();
        if (container is null) return;
        Rigids.AddRange(container.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Colliders.AddRange(container.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    public void Disable()
    {
        foreach (var b in Rigids) b.IsKinematic = true;
        foreach (var c in Colliders) c.Enabled = false;
        Activated = false;
    }

    /// <summary>Goes limp; false when it already had.</summary>
    public bool Enable()
    {
        if (Activated) return false;
        foreach (var b in Rigids) b.IsKinematic = false;
        foreach (var c in Colliders) c.Enabled = true;
        Activated = true;
        return true;
    }
}
