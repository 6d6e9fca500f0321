using System.Numerics;
using Game.Flow;
using Game.Presentation;
using Game.Vehicles;
using Platform.Content;
using Platform.Core;
using Platform.Physics2D;
using Platform.Physics3D;
using Color = Platform.Core.Color;

namespace Game.Level;

/// <summary>
/// A breakable level prop (a fence, a barrier, crates, a sign): it rests as a kinematic trigger until the vehicle or a
/// released body touches it, then falls as a dynamic body carrying the vehicle's momentum, pays its hit points once,
/// plays a break sound and releases the props chained to it.
/// </summary>
public sealed class KinematicRigid : Component, IContentCheck
{
    /// <summary>Game time before which no prop plays its break sound (one break sound per <see cref="nextSoundTimeDelta"/> across all props).</summary>
    public static float nextSoundTime;
    public const float nextSoundTimeDelta = 0.66f;

    public const string carLayerName = "car2D", carPartLayerName = "carPart2D", groundLayerName = "ground2D";
    public static int carLayer = -1, carPartLayer = -1, groundLayer = -1;

    static KinematicRigid() => Runtime.WorldReset += () =>
    {
        nextSoundTime = 0f;
        carLayer = carPartLayer = groundLayer = -1;
    };

    public bool unparent;
    public bool disableSceneObject;
    public float disableSceneObjectDelay;
    public bool showTriggerEnterParticles;
    public ParticleController.Type triggerEnterParticles;
    public bool setParticleColor;
    public Color particleColor = Color.White;
    public bool useGameElementHelper;
    public bool disableAttachedRotationScripts;
    public bool grabAllColliders;
    public bool dontUseTrigger;
    public Vector2Int pointsToAdd;
    public bool addCarVelocity = true;
    public float addCarVelocityMultiplier = 0.625f;
    public bool addCustomLocalVelocity;
    public Vector3 customLocalVelocity = new(0f, 0f, 555f);
    public Vector3 customLocalAngularMinVelocity = new(4f, -1f, -3f);
    public Vector3 customLocalAngularMaxVelocity = new(6f, 1f, 3f);
    public bool playSound = true;
    public Vector2 playSoundDelay;
    public SfxManager.ClipType[] playSoundClips = { SfxManager.ClipType.szlabanCrack, SfxManager.ClipType.woodBreak1, SfxManager.ClipType.woodBreak2 };
    public bool ignoreGroundCollisions;
    public bool ignoreCollisionsWithRigid;
    public bool addAffectOnKinematicRigidOnCollision;
    public int addAffectOnKinematicProbability = 100;
    public bool removeAffectOnKinematicAfterCollision;
    public KinematicRigid?[] relatedKinematics = Array.Empty<KinematicRigid?>();
    public KinematicRigid?[] relatedKinematicsOnFirstHit = Array.Empty<KinematicRigid?>();
    public float delayForKinematicsOnFirstHit = 2f;
    public SceneObject?[] relatedSceneObjects = Array.Empty<SceneObject?>();
    public SceneObject?[] disableSceneObjects = Array.Empty<SceneObject?>();
    public EventList OnVolumeEnterEvent = new();
    public bool useProbabilityEnableRigid;
    public float probabilityEnableRigid = 1f;

    [NonSerialized] public List<Collider> ignoredColliders = new();
    [NonSerialized] public AffectOnKinematicRigids? aokr;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Collider? coll;
    [NonSerialized] public Collider[] collTab = Array.Empty<Collider>();
    [NonSerialized] public Rigidbody2D? rigid2D;
    [NonSerialized] public Collider2D? coll2D;
    [NonSerialized] public Collider2D[] coll2DTab = Array.Empty<Collider2D>();
    [NonSerialized] public bool pointsAdded;
    [NonSerialized] public bool canEnableRelatedKinematicsOnFirstHit = true;

    private bool HasPoints => pointsToAdd.X > 0 && pointsToAdd.Y > 0;

    public string? ContentProblem()
    {
        if (pointsToAdd.X > pointsToAdd.Y) return $"pointsToAdd {pointsToAdd.X}..{pointsToAdd.Y} is an empty range";
        if (probabilityEnableRigid is < 0f or > 1f) return $"probabilityEnableRigid {probabilityEnableRigid} is not a chance from 0 to 1";
        if (playSoundDelay.X > playSoundDelay.Y) return "playSoundDelay is an empty range";
        return null;
    }

    protected override void Wake()
    {
        if (carLayer == -1) carLayer = Layers.NameToLayer(carLayerName);
        if (carPartLayer == -1) carPartLayer = Layers.NameToLayer(carPartLayerName);
        if (groundLayer == -1) groundLayer = Layers.NameToLayer(groundLayerName);
    }

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        coll = GetComponent<Collider>() ?? (Transform.ChildCount > 0 ? Transform.GetChild(0).GetComponent<Collider>() : null);
        collTab = grabAllColliders ? GetComponentsInChildren<Collider>().ToArray() : coll is not null ? new[] { coll } : Array.Empty<Collider>();
        if (rigid is not null) rigid.IsKinematic = true;
        if (collTab.Length > 0)
        {
            if (HasPoints) SceneObject.Tag = RearWheelDrive.HitPointAddedTag;
            foreach (var c in collTab)
            {
                if (c is MeshCollider mesh) mesh.Convex = true;
                if (!dontUseTrigger) c.IsTrigger = true;
                if (HasPoints) c.SceneObject.Tag = RearWheelDrive.HitPointAddedTag;
            }
        }

        rigid2D = GetComponent<Rigidbody2D>();
        coll2D = GetComponent<Collider2D>();
        coll2DTab = grabAllColliders ? GetComponentsInChildren<Collider2D>().ToArray() : coll2D is not null ? new[] { coll2D } : Array.Empty<Collider2D>();
        if (rigid2D is not null) rigid2D.IsKinematic = true;
        if (!dontUseTrigger)
            foreach (var c in coll2DTab) c.IsTrigger = true;

        Invoke(InvokedStart, 0.01f);
        bool can3D = rigid is not null && collTab.Length > 0, can2D = rigid2D is not null && coll2DTab.Length > 0;
        if (!can3D && !can2D) Enabled = false;
    }

    /// <summary>The delayed start step: props that wait for this one's first collision go dormant.</summary>
    public void InvokedStart()
    {
        if (relatedKinematicsOnFirstHit.Length == 0)
        {
            canEnableRelatedKinematicsOnFirstHit = false;
            return;
        }
        foreach (var k in relatedKinematicsOnFirstHit)
            if (k is { IsDestroyed: false }) k.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled) return;
        var o = other.SceneObject;
        if (o.GetComponent<AffectOnKinematicRigids>() is not null || LevelContact.OnCarLayer(o))
        {
            if (showTriggerEnterParticles)
            {
                if (setParticleColor) ParticleController.Instance?.ShowParticle(Transform.Position, triggerEnterParticles, particleColor);
                else ParticleController.Instance?.ShowParticle(Transform.Position, triggerEnterParticles);
            }
            EnableRigid(o.Transform.Position);
            return;
        }
        if (!(ignoreGroundCollisions || ignoreCollisionsWithRigid) || ignoredColliders.Contains(other)) return;
        ignoredColliders.Add(other);
        if (ignoreCollisionsWithRigid && other.GetComponentInParent<Rigidbody>() is null) return;
        foreach (var c in collTab)
            if (c is { IsDestroyed: false }) Physics.IgnoreCollision(c, other);
    }

    /// <summary>Releases the prop at the vehicle's body position.</summary>
    public void EnableRigid() => EnableRigid(RearWheelDrive.WorldPos);

    /// <summary>Releases the 3D prop at a hit position (once; a later call does nothing).</summary>
    public void EnableRigid(Vector3 position)
    {
        if (!Enabled) return;
        if (useProbabilityEnableRigid && Rng.Value > probabilityEnableRigid) return;
        if (disableSceneObject)
        {
            if (coll is not null) coll.IsTrigger = false;
            Enabled = false;
            if (disableSceneObjectDelay > 0f) Invoke(DisableSceneObject, disableSceneObjectDelay);
            else DisableSceneObject();
            return;
        }
        if (rigid is null) return;
        if (unparent) Transform.SetParent(null, true);
        StopSpinning();
        if (addAffectOnKinematicRigidOnCollision
            && (addAffectOnKinematicProbability >= 100 || Rng.Range(0, 100) < addAffectOnKinematicProbability))
            aokr = SceneObject.AddComponent<AffectOnKinematicRigids>();
        AddPoints(position);
        rigid.IsKinematic = false;
        foreach (var c in collTab)
            if (c is { IsDestroyed: false }) c.IsTrigger = false;

        if (addCarVelocity)
        {
            rigid.Velocity = RearWheelDrive.Velocity * Rng.Range(0.875f, 1.125f) * addCarVelocityMultiplier;
            rigid.AngularVelocity = RearWheelDrive.AngularVelocity * Rng.Range(0.15f, 0.3f);
        }
        else if (addCustomLocalVelocity)
        {
            // one physics step of acceleration, whatever the prop weighs
            rigid.AddRelativeForce(customLocalVelocity * Rng.Range(0.875f, 1.125f), ForceMode.Acceleration);
            rigid.AddRelativeTorque(DrawLocalSpin(), ForceMode.Acceleration);
        }
        PlayBreakSound();
        OnVolumeEnterEvent.Invoke();
        Enabled = false;
        foreach (var k in relatedKinematics)
            if (k is { IsDestroyed: false }) k.EnableRigid(position);
        SwitchRelatedObjects();
    }

    /// <summary>With <see cref="disableAttachedRotationScripts"/>, the spinning parts of the prop stop as it falls.</summary>
    private void StopSpinning()
    {
        if (!disableAttachedRotationScripts) return;
        foreach (var r in GetComponentsInChildren<Scenery.Rotate>(true)) r.Enabled = false;
    }

    private Vector3 DrawLocalSpin() => new(
        Mathf.Lerp(customLocalAngularMinVelocity.X, customLocalAngularMaxVelocity.X, Rng.Value),
        Mathf.Lerp(customLocalAngularMinVelocity.Y, customLocalAngularMaxVelocity.Y, Rng.Value),
        Mathf.Lerp(customLocalAngularMinVelocity.Z, customLocalAngularMaxVelocity.Z, Rng.Value));

    /// <summary>The break sound, when the shared interval allows one.</summary>
    private void PlayBreakSound()
    {
        if (!playSound || playSoundClips.Length == 0) return;
        float now = Time.Elapsed;
        if (now < nextSoundTime) return;
        nextSoundTime = now + nextSoundTimeDelta;
        var clip = playSoundClips[Rng.Range(0, playSoundClips.Length)];
        SfxManager.Instance?.PlaySound(clip, 1f, Rng.Range(0.85f, 1.15f), Rng.Range(playSoundDelay.X, playSoundDelay.Y), false);
    }

    private void SwitchRelatedObjects()
    {
        foreach (var o in relatedSceneObjects) o?.SetActive(true);
        foreach (var o in disableSceneObjects) o?.SetActive(false);
    }

    /// <summary>The prop vanishes; with <see cref="useGameElementHelper"/> it stays gone in later attempts.</summary>
    public void DisableSceneObject()
    {
        if (useGameElementHelper) GetComponent<GameElementHelper>()?.SceneObjectCollide();
        SceneObject.SetActive(false);
    }

    /// <summary>Pays the prop's hit points once, at the point of its first collider nearest the hit.</summary>
    public void AddPoints(Vector3 position)
    {
        if (pointsAdded || !HasPoints) return;
        pointsAdded = true;
        var at = position;
        if (collTab.Length > 0 && collTab[0] is { IsDestroyed: false } first) at = first.ClosestPoint(position);
        else if (coll2DTab.Length > 0 && coll2DTab[0] is { IsDestroyed: false } first2D)
        {
            var p = first2D.ClosestPoint(new System.Numerics.Vector2(position.X, position.Y));
            at = new Vector3(p.X, p.Y, 0f);
        }
        PointsManager.Instance?.ShowHitNotification(at, Rng.Range(pointsToAdd.X, pointsToAdd.Y));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (removeAffectOnKinematicAfterCollision)
        {
            if (aokr is { IsDestroyed: false }) SceneObject.Destroy(aokr);
            removeAffectOnKinematicAfterCollision = false;
        }
        if (!canEnableRelatedKinematicsOnFirstHit || rigid is null || rigid.IsKinematic || relatedKinematicsOnFirstHit.Length == 0) return;
        canEnableRelatedKinematicsOnFirstHit = false;
        Invoke(WakeRelatedOnFirstHit, delayForKinematicsOnFirstHit);
    }

    private void WakeRelatedOnFirstHit()
    {
        foreach (var k in relatedKinematicsOnFirstHit)
            if (k is { IsDestroyed: false }) k.Enabled = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!Enabled) return;
        int layer = other.SceneObject.Layer;
        if (layer >= 0 && (layer == carLayer || layer == carPartLayer))
        {
            EnableRigid2D(other.Transform.Position);
            return;
        }
        if (layer == groundLayer && !ignoreGroundCollisions) return;
        foreach (var c in coll2DTab)
            if (c is { IsDestroyed: false }) Physics2D.IgnoreCollision(c, other);
    }

    /// <summary>Releases the 2D prop at a hit position (once).</summary>
    public void EnableRigid2D(Vector3 position)
    {
        if (!Enabled) return;
        if (unparent) Transform.SetParent(null, true);
        StopSpinning();
        AddPoints(position);
        if (rigid2D is not null)
        {
            rigid2D.IsKinematic = false;
            foreach (var c in coll2DTab)
                if (c is { IsDestroyed: false }) c.IsTrigger = false;
            if (addCarVelocity)
            {
                rigid2D.Velocity = CarController.Velocity * Rng.Range(0.5f, 0.75f);
                rigid2D.AngularVelocity = CarController.AngularVelocity * Rng.Range(0.15f, 0.3f);
            }
            else if (addCustomLocalVelocity)
            {
                rigid2D.AddRelativeForce(new Vector2(customLocalVelocity.X, customLocalVelocity.Y) * Rng.Range(0.875f, 1.125f));
                rigid2D.AddTorque(Rng.Range(customLocalAngularMinVelocity.X, customLocalAngularMaxVelocity.X));
            }
        }
        PlayBreakSound();
        OnVolumeEnterEvent.Invoke();
        Enabled = false;
        foreach (var k in relatedKinematics)
            if (k is { IsDestroyed: false }) k.EnableRigid2D(position);
        SwitchRelatedObjects();
    }
}
