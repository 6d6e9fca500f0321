using Game.Characters;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// One detachable piece of a vehicle (a door, the trunk, a bumper). It rides along as a kinematic trigger and falls
/// off, as a body with the vehicle's motion, when its zone's dent passes <see cref="fallOffTrigger"/>, when it has
/// been touched often enough, when everything is freed at once, or together with a part it depends on.
/// </summary>
public sealed class CarPart : Component
{
    public enum CarPartEnum { CUSTOM = 0, MASK = 1, DOOR_FRONT = 2, DOOR_REAR = 3, TRUNK = 4 }

    public CarPartEnum partType;
    public int minCollisionCounter;
    public int maxCollisionCounter = -1;
    public BlendShapeMesh? dependentBlendMesh;
    public int dependentBlendMeshID = -1;
    public float fallOffTrigger = 0.5f;
    public bool disableOnFallOff;
    public List<CarPart> dependentCarParts = new();
    public List<CarPart> enableCarPartsColliderOnFallOff = new();
    public Component[] disableScriptOnFallOff = Array.Empty<Component>();
    public EventList FallOffEvent = new();
    public Rigidbody? carRigid;
    /// <summary>Seconds a fallen part lies before it fades away (negative: it stays).</summary>
    public float fadeAfter = 4f;

    [NonSerialized] public bool dependentFromBlendMesh;
    [NonSerialized] public int collisionCounter;
    private Rigidbody? rigid;
    private MeshCollider? meshCollider;
    private Transform? trans;
    private CarDamageController? myCdc;
    private bool subscribed;

    [NotContent] public MeshCollider? MyCollider => meshCollider;
    [NotContent] public Rigidbody? Rigid => rigid;
    [NotContent] public bool Attached => meshCollider is { IsTrigger: true };

    protected override void Wake()
    {
        trans = Transform;
        rigid = GetComponent<Rigidbody>();
        meshCollider = GetComponent<MeshCollider>();
        myCdc = SceneObject.GetComponentInParent<CarDamageController>(includeInactive: true)
            ?? Transform.Root.SceneObject.GetComponentInChildren<CarDamageController>(includeInactive: true);
        if (rigid is not null) rigid.IsKinematic = true;
        if (meshCollider is not null)
        {
            meshCollider.Convex = true;
            meshCollider.IsTrigger = true;
        }
        carRigid ??= SceneObject.GetComponentInParent<RearWheelDrive>(includeInactive: true)?.GetComponent<Rigidbody>()
            ?? SceneObject.FindFirstOfType<RagdollController>()?.ragdollMainRigid;
        collisionCounter = maxCollisionCounter < 0
            ? Rng.Range(minCollisionCounter, minCollisionCounter + 4)
            : Rng.Range(minCollisionCounter, maxCollisionCounter + 1);
        dependentFromBlendMesh = dependentBlendMesh is not null;
        CarDamageController.DamageChangedEvent += DamageChangedEvent;
        subscribed = true;
    }

    protected override void Start()
    {
        foreach (var p in enableCarPartsColliderOnFallOff) p?.SetCarPartState(false);
    }

    protected override void OnDestroy()
    {
        if (subscribed) CarDamageController.DamageChangedEvent -= DamageChangedEvent;
        subscribed = false;
    }

    /// <summary>Switches the part's collider on or off.</summary>
    public void SetCarPartState(bool on)
    {
        if (meshCollider is not null) meshCollider.Enabled = on;
    }

    public void DamageChangedEvent(BlendShapeMesh mesh, int index, float value)
    {
        if (!dependentFromBlendMesh || !Enabled || rigid is not { IsKinematic: true } || !SceneObject.ActiveInHierarchy) return;
        if (dependentBlendMeshID != -1 && (mesh != dependentBlendMesh || index != dependentBlendMeshID)) return;
        if (value > fallOffTrigger) EnableRigid();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || rigid is not { IsKinematic: true } || Ignored(other)) return;
        if (collisionCounter <= 0) EnableRigid();
        else collisionCounter--;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Enabled || dependentBlendMesh is null || dependentBlendMeshID == -1 || Ignored(other)) return;
        float w = dependentBlendMesh.GetBlendShapeWeight(dependentBlendMeshID);
        float dent = myCdc is not null ? w / myCdc.blendValueMultiplier * 0.01f : w;
        if (dent > fallOffTrigger) EnableRigid();
    }

    private static bool Ignored(Collider other) =>
        other.IsTrigger || other.SceneObject.Layer == RearWheelDrive.CarLayerValue || other.SceneObject.CompareTag(RearWheelDrive.IgnoreHitCarTag);

    public void EnableRigid()
    {
        if (!Attached) return;
        if (disableOnFallOff)
        {
            meshCollider!.IsTrigger = false;
            SceneObject.SetActive(false);
        }
        else
        {
            trans!.SetParent(null);
            if (rigid is not null)
            {
                rigid.IsKinematic = false;
                rigid.Interpolation = RigidbodyInterpolation.Extrapolate;
            }
            meshCollider!.IsTrigger = false;
            meshCollider.Enabled = true;
            if (carRigid is { IsDestroyed: false } car && rigid is not null)
            {
                rigid.Velocity = car.Velocity * Rng.Range(0.85f, 1.15f);
                rigid.AngularVelocity = car.AngularVelocity * Rng.Range(0.85f, 1.15f);
            }
            if (fadeAfter >= 0f) Debris.FadeLater(SceneObject, fadeAfter);
        }
        foreach (var p in dependentCarParts)
            if (p is not null && p.SceneObject.ActiveInHierarchy) p.EnableRigidIfCan();
        FallOffEvent.Invoke();
        foreach (var c in disableScriptOnFallOff) if (c is not null) c.Enabled = false;
        foreach (var p in enableCarPartsColliderOnFallOff) p?.SetCarPartState(true);
    }

    public bool EnableRigidIfCan()
    {
        if (!Attached) return false;
        EnableRigid();
        return true;
    }

    /// <summary>The body of a part that was attached and active and has now fallen; otherwise none.</summary>
    public Rigidbody? EnableAndGetRigid()
    {
        if (!Attached || !SceneObject.ActiveInHierarchy) return null;
        EnableRigid();
        return disableOnFallOff ? null : rigid;
    }
}
