using System.Numerics;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Physics3D;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// The vehicle's body damage: each accepted hit dents the body zones it pushes into (the zone's blend shape grows
/// with the hit, capped at 3 damage units), shrinks the zone's colliders, puts the headlights out at the first front
/// dent and tears wheels off an axle whose zone passes its detach factor. It also switches the body colliders between
/// trigger and solid, arms and disarms the detachable parts, and frees them all with a push.
/// </summary>
public sealed class CarDamageController : Component
{
    public const float MaxDamage = 3f;
    private const float MinProjection = 0.1f;

    static CarDamageController() => Runtime.WorldReset += () => DamageChangedEvent = null;

    public sealed class AdditionalWheelEvents
    {
        public EventList FrontFirstWheelEvent = new(), FrontSecondWheelEvent = new(), RearFirstWheelEvent = new(), RearSecondWheelEvent = new();

        public void OnFrontWheel(int index) => (index == 0 ? FrontFirstWheelEvent : index == 1 ? FrontSecondWheelEvent : null)?.Invoke();

        public void OnRearWheel(int index) => (index == 0 ? RearFirstWheelEvent : index == 1 ? RearSecondWheelEvent : null)?.Invoke();
    }

    public sealed class ClassBlendID
    {
        public List<int> blendID = new();

        public void SetBlend(BlendShapeMesh? mesh, float value)
        {
            if (mesh is null) return;
            foreach (int id in blendID) mesh.SetBlendShapeWeight(id, value);
        }
    }

    /// <summary>A solid car collider's own surface material, swapped for the ice material until the damage is armed.</summary>
    public sealed class SurfaceMaterialHelper
    {
        public readonly Collider collider;
        public readonly PhysicMaterial? surfaceMaterial;
        private bool _applied;

        public SurfaceMaterialHelper(Collider collider, PhysicMaterial? iceMaterial)
        {
            this.collider = collider;
            surfaceMaterial = collider.Material;
            collider.Material = iceMaterial;
            _applied = false;
        }

        public bool SurfaceMaterialEnabled
        {
            get => _applied;
            set
            {
                if (value == _applied) return;
                _applied = value;
                collider.Material = value ? surfaceMaterial : null;
            }
        }
    }

    public bool DEBUG;
    public event Action<string>? WheelDetachEvent;
    public static event Action<BlendShapeMesh, int, float>? DamageChangedEvent;
    public AdditionalWheelEvents additionalWheelEvents = new();
    public bool useCarCollisions;
    public bool useBlendShapes;
    public float collisionForceFactor = 0.0075f;
    public PhysicMaterial? iceMaterial;
    public float blendValueMultiplier = 1f;
    public int[] blendedMeshID = { 0, 0, 0 };
    public bool useAdditionalBlendID;
    public ClassBlendID[] blendedMeshAdditionalIDs = { new(), new(), new() };
    public BlendShapeMesh?[] blendedMesh = Array.Empty<BlendShapeMesh?>();
    public Vector3[] blendDirection = Array.Empty<Vector3>();
    public float[] blendForceMultiplier = Array.Empty<float>();
    public Transform?[] collidersTrans = Array.Empty<Transform?>();
    public Vector3[] colliderMinScale = Array.Empty<Vector3>();
    [NonSerialized] public Vector3[] colliderMaxScale = Array.Empty<Vector3>();
    public WheelCollider?[] frontWheelColliders = Array.Empty<WheelCollider?>();
    public WheelCollider?[] rearWheelColliders = Array.Empty<WheelCollider?>();
    public float frontWheelDetachFactor = 1f, rearWheelDetachFactor = 1f;
    public bool addForceToDetachedWheels;
    public float collisionBlendInterval = 0.33f;
    [NonSerialized] public float allowNextCollisionBlendTime;
    public bool checkHeadlights = true;
    public SceneObject?[] headlights = Array.Empty<SceneObject?>();

    [NonSerialized] public Transform? trans, transParent;
    [NonSerialized] public List<Collider> allColliders = new();
    [NonSerialized] public List<CarPart> carParts = new();
    [NonSerialized] public List<SurfaceMaterialHelper> surfaceMaterials = new();
    [NonSerialized] public List<Collider> bodyColliders = new(16);
    [NonSerialized] public int bodyCollidersCount;
    [NonSerialized] public Rigidbody? vehicleRigid;

    protected override void Start()
    {
        trans = Transform;
        transParent = trans.Parent;
        colliderMaxScale = new Vector3[colliderMinScale.Length];
        for (int i = 0; i < colliderMaxScale.Length; i++)
            colliderMaxScale[i] = i < collidersTrans.Length && collidersTrans[i] is { } holder ? holder.LocalScale : Vector3.One;

        int carLayer = RearWheelDrive.CarLayerValue;
        var root = transParent is not null && transParent.SceneObject.Layer == carLayer ? transParent : trans;

        if (useCarCollisions)
        {
            allColliders = root.SceneObject.GetComponentsInChildren<Collider>();
            foreach (var a in allColliders)
                foreach (var b in allColliders)
                    if (a != b && !EnableAllColliders.IsContainsCollider(a) && !EnableAllColliders.IsContainsCollider(b))
                        Physics.IgnoreCollision(a, b);
            if (carLayer >= 0) Physics.IgnoreLayerCollision(carLayer, carLayer, false);
        }

        carParts = root.SceneObject.GetComponentsInChildren<CarPart>();
        foreach (var part in carParts)
        {
            part.Enabled = false;
            if (useCarCollisions)
            {
                var p = part;
                p.FallOffEvent.AddListener(() => { if (p.MyCollider is { } c) EnableCollisionForPart(c); });
            }
        }

        foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
            if (!c.IsTrigger && c.SceneObject.Layer == carLayer && c.Material is not null && c is not WheelCollider)
                surfaceMaterials.Add(new SurfaceMaterialHelper(c, iceMaterial));

        bodyColliders.Clear();
        foreach (var holder in collidersTrans)
            if (holder is not null) bodyColliders.AddRange(holder.SceneObject.GetComponentsInChildren<Collider>());
        bodyCollidersCount = bodyColliders.Count;
        foreach (var a in bodyColliders)
            foreach (var b in bodyColliders)
                if (a != b) Physics.IgnoreCollision(a, b);

        Enabled = false;
        vehicleRigid = trans.Parent?.SceneObject.GetComponentInParent<Rigidbody>();
    }

    /// <summary>One hit: the collision's relative velocity.</summary>
    public void AddCollisionVector(Vector3 relativeVelocity)
    {
        if (Time.Elapsed < allowNextCollisionBlendTime) return;
        allowNextCollisionBlendTime = Time.Elapsed + collisionBlendInterval;
        var frame = transParent ?? trans ?? Transform;
        var local = frame.InverseTransformVector(relativeVelocity * collisionForceFactor);

        int zones = blendedMesh.Length;
        for (int i = 0; i < zones; i++)
        {
            var dir = i < blendDirection.Length ? blendDirection[i] : Vector3.Zero;
            float dot = Vector3.Dot(local, dir);
            if (DEBUG) EngineLog.Info("___---^^^ i = " + i + ", dot = " + dot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (dot < MinProjection) continue;
            float d = dot * (i < blendForceMultiplier.Length ? blendForceMultiplier[i] : 1f);

            if (useBlendShapes)
            {
                var mesh = blendedMesh[i];
                int id = i < blendedMeshID.Length ? blendedMeshID[i] : 0;
                float previous = (mesh?.GetBlendShapeWeight(id) ?? 0f) / blendValueMultiplier * 0.01f;
                float value = MathF.Min(previous + d, MaxDamage);
                mesh?.SetBlendShapeWeight(id, blendValueMultiplier * value * 100f);
                if (useAdditionalBlendID && i < blendedMeshAdditionalIDs.Length)
                    blendedMeshAdditionalIDs[i].SetBlend(mesh, value * 100f * blendValueMultiplier);
                if (i < collidersTrans.Length && collidersTrans[i] is { } holder && i < colliderMinScale.Length)
                    holder.LocalScale = colliderMaxScale[i] + (colliderMinScale[i] - colliderMaxScale[i]) * Math.Clamp(value, 0f, 1f);
                if (mesh is not null) DamageChangedEvent?.Invoke(mesh, id, value);

                if (i == 0)
                {
                    if (checkHeadlights)
                    {
                        checkHeadlights = false;
                        foreach (var h in headlights) h?.SetActive(false);
                    }
                    TearOff(frontWheelColliders, value, frontWheelDetachFactor, front: true);
                }
                else if (i == 2) TearOff(rearWheelColliders, value, rearWheelDetachFactor, front: false);
            }
            else if (i == 0 && d > frontWheelDetachFactor) DetachRandomWheel(frontWheelColliders, true, interpolate: false);
            else if (i == 2 && d > rearWheelDetachFactor) DetachRandomWheel(rearWheelColliders, false, interpolate: false);
        }
    }

    private void TearOff(WheelCollider?[] axle, float value, float factor, bool front)
    {
        if (value > 1.5f * factor) DetachAxle(axle, front);
        else if (value > factor) DetachRandomWheel(axle, front, interpolate: true);
    }

    private void DetachRandomWheel(WheelCollider?[] axle, bool front, bool interpolate)
    {
        int attached = 0;
        foreach (var w in axle) if (w is { Enabled: true }) attached++;
        if (attached == 0) return;
        int index = Rng.Range(0, axle.Length), tries = 0;
        while (axle[index] is not { Enabled: true })
        {
            if (++tries > 10000) { EngineLog.Error("[Kalvi] wd exp"); break; }
            index = Rng.Range(0, axle.Length);
        }
        if (axle[index] is { } wheel) Detach(wheel, index, front, interpolate);
    }

    private void DetachAxle(WheelCollider?[] axle, bool front)
    {
        for (int i = 0; i < axle.Length; i++)
            if (axle[i] is { Enabled: true } wheel) Detach(wheel, i, front, interpolate: true);
    }

    private void Detach(WheelCollider wheel, int index, bool front, bool interpolate)
    {
        wheel.Enabled = false;
        if (wheel.Transform.ChildCount < 2) return;
        var model = wheel.Transform.GetChild(1);
        if (model.SceneObject.GetComponent<MeshCollider>() is { } mc) mc.Enabled = true;
        model.SetParent(null);
        model.SceneObject.Layer = Math.Max(RearWheelDrive.DefaultLayerValue, 0);
        var body = model.SceneObject.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = false;
            if (interpolate) body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (front) additionalWheelEvents.OnFrontWheel(index);
        else additionalWheelEvents.OnRearWheel(index);
        WheelDetachEvent?.Invoke(wheel.SceneObject.Name);
        if (addForceToDetachedWheels) AddForceToWheel(body, vehicleRigid);
        Debris.FadeLater(model.SceneObject);
    }

    public void DetachAllWheels(bool front, bool rear)
    {
        if (front) DetachAxle(frontWheelColliders, true);
        if (rear) DetachAxle(rearWheelColliders, false);
    }

    public void DetachAllWheels() => DetachAllWheels(true, true);
    public void DetachAllFrontWheels() => DetachAllWheels(true, false);
    public void DetachAllRearWheels() => DetachAllWheels(false, true);

    public void AddForceToWheel(Rigidbody? wheel, Rigidbody? vehicle)
    {
        if (wheel is null || vehicle is null || wheel.IsKinematic) return;
        var v = vehicle.Velocity;
        var heading = new Vector3(v.X, 0f, v.Z);
        heading = heading.LengthSquared() > 0f ? Vector3.Normalize(heading) : Vector3.Zero;
        wheel.Velocity = heading * v.Length();
        var dir = Rng.InsideUnitSphere;
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitY;
        wheel.AngularVelocity = dir * vehicle.AngularVelocity.Length();
    }

    public void EnableColliders() => SetBodyTriggers(false);

    public void DisableColliders() => SetBodyTriggers(true);

    private void SetBodyTriggers(bool trigger)
    {
        foreach (var c in bodyColliders)
            if (!c.IsDestroyed && c is not WheelCollider) c.IsTrigger = trigger;
    }

    public void EnableCollislions() => Arm(true);

    public void DisableCollislions() => Arm(false);

    private void Arm(bool on)
    {
        foreach (var s in surfaceMaterials) s.SurfaceMaterialEnabled = on;
        foreach (var p in carParts) if (!p.IsDestroyed) p.Enabled = on;
        Enabled = on;
    }

    public void EnableCollisionForPart(Collider collider)
    {
        if (!useCarCollisions) return;
        foreach (var c in allColliders)
            if (!c.IsDestroyed) Physics.IgnoreCollision(c, collider, false);
    }

    /// <summary>Frees every part that can still fall and pushes it away from the position.</summary>
    public void DetachAllParts(Vector3 position)
    {
        foreach (var part in carParts)
            if (!part.IsDestroyed && part.EnableAndGetRigid() is { } body)
                body.AddExplosionForce(7000f, position, 10f);
    }
}
