using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>Loose parts of a ragdoll (a helmet, a bag) that fly off with the main body's motion at the first bone hit.</summary>
public sealed class RagdollElement : Component
{
    public Rigidbody? mainRigid;
    public List<Rigidbody?> detachElements = new();

    protected override void Start() => InjuryScript.OnBoneHit += HandleBoneHit;

    protected override void OnDestroy() => InjuryScript.OnBoneHit -= HandleBoneHit;

    private void HandleBoneHit()
    {
        foreach (var part in detachElements)
        {
            if (part is null || part.IsDestroyed) continue;
            part.Transform.SetParent(null, true);
            part.IsKinematic = false;
            if (mainRigid is not null)
            {
                part.Velocity = mainRigid.Velocity * Rng.Range(0.7f, 1f);
                part.AngularVelocity = mainRigid.AngularVelocity;
            }
            part.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        detachElements.Clear();
    }
}
