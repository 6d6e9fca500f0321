using Platform.Content;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>A ragdoll (a driver, a passenger) kept frozen until something calls it, then made physical once.</summary>
public sealed class RagdollDriverController : Component
{
    public EventList OnRagdollActivated = new();
    public SceneObject? ragdollContainer;
    [NonSerialized] public List<Rigidbody> ragdollRigids = new();
    [NonSerialized] public List<Collider> ragdollColliders = new();
    [NonSerialized] public bool ragdollActivated;

    protected override void Wake()
    {
        ragdollRigids = ragdollContainer?.GetComponentsInChildren<Rigidbody>(includeInactive: true) ?? new List<Rigidbody>();
        ragdollColliders = ragdollContainer?.GetComponentsInChildren<Collider>(includeInactive: true) ?? new List<Collider>();
        DisableRagdol();
    }

    /// <summary>For editor-bound events: the ragdoll turns physical unless it already is.</summary>
    public void CallTrigger()
    {
        if (!ragdollActivated) EnableRagdol();
    }

    public void EnableRagdol()
    {
        if (ragdollActivated) return;
        SetPhysical(true);
        OnRagdollActivated.Invoke();
    }

    public void DisableRagdol() => SetPhysical(false);

    private void SetPhysical(bool on)
    {
        foreach (var body in ragdollRigids) body.IsKinematic = !on;
        foreach (var c in ragdollColliders) c.Enabled = on;
        ragdollActivated = on;
    }
}
