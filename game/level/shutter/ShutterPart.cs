using System.Globalization;
using Game.Flow;
using Game.Presentation;
using Platform.Core;
using Platform.Physics3D;
using Platform.Storage;

namespace Game.Level.Shutter;

/// <summary>
/// One piece of a breakable structure: a kinematic trigger at rest, linked to its neighbours. Struck by the vehicle
/// or a marked body it breaks loose (vanishes while the vehicle is fast, else falls as a body) and may pull
/// neighbours with it; a permanent piece stays gone in later attempts.
/// </summary>
public sealed class ShutterPart : Component
{
    [Serializable]
    public sealed class ConnectedShutterParts
    {
        public ShutterPart? shutterPart;
        public float probabilityFactor;
    }

    public bool showTriggerEnterParticles;
    public ParticleController.Type triggerEnterParticles;
    public bool setParticleColor;
    public Color particleColor = Color.White;
    public bool permanentDisable = true;
    public bool isGrounded;
    public List<ConnectedShutterParts> connectedShutterParts = new();

    [NonSerialized] public Collider? coll;
    [NonSerialized] public Rigidbody? rigid;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public int lastSupportedTestFrameCount = -1;
    [NonSerialized] public bool isSupported;

    /// <summary>The stored-settings key of a permanent piece: the game-element family, keyed by the hash of its path.</summary>
    public string PrefsKey => GameElementHelper.KeyPrefix + GameElementHelper.StringHash(GetParentsNameString()).ToString(CultureInfo.InvariantCulture);

    public string GetParentsNameString() => GameElementHelper.ParentsNameString(Transform);

    protected override void Wake()
    {
        trans = Transform;
        coll = GetComponent<Collider>();
        if (permanentDisable && StoredSettings.GetInt(PrefsKey, 0) != 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        rigid = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (coll is not null) coll.IsTrigger = true;
    }

    private bool Kinematic => rigid is null || rigid.IsKinematic;

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    protected override void OnCollisionEnter(Collision collision) => Contact(collision.Collider);

    private void Contact(Collider other)
    {
        if (Kinematic || ShutterPartsConfig.StateNow() == ShutterPartsConfig.ShutterCollisionState.disableObject)
            CollisionDetected(other.Transform);
    }

    public void CollisionDetected(Transform striker)
    {
        bool counts = striker.SceneObject.GetComponentInParent<AffectOnKinematicRigids>() is not null || LevelContact.OnCarLayer(striker.SceneObject);
        if (!counts) return;
        if (coll is not null) coll.IsTrigger = false;
        ShutterPartsConfig.Instance?.ReportFirstCollisionWithPlayerIfNeed();
        if (showTriggerEnterParticles && ParticleController.Instance is { } particles)
        {
            var at = (trans ?? Transform).Position;
            if (setParticleColor) particles.ShowParticle(at, triggerEnterParticles, particleColor);
            else particles.ShowParticle(at, triggerEnterParticles);
        }
        ActivateShutterPart(false, true);
    }

    public void ActivateShutterPart(bool forceRigid, bool allowActivationConnectedParts)
    {
        if (!SceneObject.ActiveSelf) return;
        if (!Kinematic && (ShutterPartsConfig.StateNow() == ShutterPartsConfig.ShutterCollisionState.enableRigid || forceRigid)) return;
        bool rigidState = forceRigid || ShutterPartsConfig.StateNow() == ShutterPartsConfig.ShutterCollisionState.enableRigid;
        isSupported = false;
        if (rigidState)
        {
            if (rigid is not null) rigid.IsKinematic = false;
            if (coll is not null) coll.IsTrigger = false;
        }
        else SceneObject.SetActive(false);
        if (permanentDisable) StoredSettings.SetInt(PrefsKey, 1);
        if (allowActivationConnectedParts)
            foreach (var n in connectedShutterParts)
                if (Rng.Value < n.probabilityFactor) n.shutterPart?.ActivateShutterPart(true, false);
        ShutterPartsConfig.Instance?.UpdateCopletionBar();
    }

    /// <summary>Whether a path of standing pieces at or below this one reaches the ground; each piece is visited once a frame.</summary>
    public bool IsSupported()
    {
        if (!SceneObject.ActiveSelf || !Kinematic) return false;
        int frame = Time.FrameCount;
        if (lastSupportedTestFrameCount == frame) return isSupported;
        lastSupportedTestFrameCount = frame;
        if (isGrounded) isSupported = true;
        float y = (trans ?? Transform).Position.Y;
        foreach (var n in connectedShutterParts)
        {
            if (n.shutterPart is not { IsDestroyed: false } p || p.Transform.Position.Y > y) continue;
            if (p.IsSupported()) isSupported = true;
        }
        return isSupported;
    }

    /// <summary>Standing no more: gone, or falling as a body.</summary>
    public bool IsActivated() => !SceneObject.ActiveSelf || !Kinematic;
}
