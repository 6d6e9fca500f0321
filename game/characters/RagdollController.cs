using System.Numerics;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// The rider, flyer or stuntman a vehicle may carry, as far as the vehicle talks to it: its state flags, where it is
/// and the calls the vehicle makes through a run. The rider itself comes with the character work; no vehicle template
/// carries one yet, so every vehicle takes its no-rider branches.
/// </summary>
public sealed class RagdollController : Component
{
    public static RagdollController? Ins;

    static RagdollController() => Runtime.WorldReset += () => Ins = null;

    [NonSerialized] public bool ragdollEnabled;
    [NonSerialized] public bool physicRagdollEnabled;
    [NonSerialized] public bool animatedRagdollEnabled;
    public SceneObject? ragdollObject;
    public Rigidbody? ragdollMainRigid;
    [NonSerialized] public float performanceFlyBoostMultiplier = 1f;

    protected override void Wake() => Ins = this;

    private Rigidbody? Body => ragdollEnabled && ragdollMainRigid is not null ? ragdollMainRigid : GetComponentInParent<Rigidbody>();

    /// <summary>Position of the ragdoll's main body when it is a ragdoll, else of the body carrying the rider.</summary>
    public Vector3 position => Body?.Position ?? Transform.Position;

    /// <summary>Velocity of the ragdoll's main body when it is a ragdoll, else of the body carrying the rider.</summary>
    public Vector3 velocity => Body?.Velocity ?? Vector3.Zero;

    public void StartDriving() { }

    public void HandleJump() { }

    public void SetParametersAnim() { }

    /// <summary>Turns the rider into a ragdoll once; later calls do nothing.</summary>
    public void EnableRagdoll(bool enablePhysicRagdoll)
    {
        if (ragdollEnabled) return;
        ragdollEnabled = true;
        physicRagdollEnabled = enablePhysicRagdoll;
        animatedRagdollEnabled = !enablePhysicRagdoll;
    }

    /// <summary>Adds a boost along the rider's forward direction.</summary>
    public void SetVelocity(float boostFactor)
    {
        if (Body is { } b) b.Velocity += Transform.Forward * boostFactor;
    }

    /// <summary>One velocity on the live body: the ragdoll's main body once it is physical, else nothing (the vehicle handles its own body).</summary>
    public void SetWholeRagdollVelocity(Vector3 velocity)
    {
        if (ragdollEnabled && ragdollMainRigid is not null) ragdollMainRigid.Velocity = velocity;
    }

    /// <summary>The end of a runner's run-up; the rider has no run-up yet.</summary>
    public void RunningStartEnd() { }

    public void EnableWaterVelocity()
    {
        if (Body is not { } b) return;
        b.Drag = 2f;
        b.AngularDrag = 2f;
    }
}
