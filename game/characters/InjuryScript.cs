using Game.Flow;
using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Characters;

/// <summary>
/// The injury probe on one ragdoll bone: a counted contact may, by chance, break the bone 0.2 s later, which its
/// skeleton judges and shows.
/// </summary>
public sealed class InjuryScript : Component
{
    /// <summary>Raised for every counted bone contact, before the chance roll.</summary>
    public static event Action? OnBoneHit;

    /// <summary>Time since level load of the rider's last bone hit, plus one second; far in the past before any hit.</summary>
    public static float lastHitTime = -1000f;

    static InjuryScript() => Runtime.WorldReset += () =>
    {
        lastHitTime = -1000f;
        OnBoneHit = null;
    };

    public BoneTypes boneType;
    public MeshRenderer? boneMesh;
    public float probability = 1f;
    public RagdollSkeleton? ragdollSkeleton;
    [NonSerialized] public bool isBlinking;
    [NonSerialized] public bool isBroken;

    protected override void Wake()
    {
        boneMesh?.SceneObject.SetActive(false);
        ragdollSkeleton ??= GetComponentInParent<RagdollSkeleton>(includeInactive: true);
        if (ragdollSkeleton is not null) boneMesh?.SceneObject.SetActive(!ragdollSkeleton.disableSkeleton1);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer == RearWheelDrive.CarLayerValue || other.CompareTag(RearWheelDrive.IgnoreHitCarTag) || !GameManager.inGameplay) return;
        OnBoneHit?.Invoke();
        lastHitTime = Time.TimeSinceLevelLoad + 1f;
        if (isBlinking) return;
        if (probability >= Rng.Value && (!RiderTitles.Ragdoll || !isBroken)) Invoke(WasInjury, 0.2f);
    }

    /// <summary>Hands this probe to its skeleton, which judges the injury.</summary>
    public void WasInjury() => ragdollSkeleton?.WasInjury(this);
}
